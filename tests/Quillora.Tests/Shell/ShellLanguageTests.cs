/*
 * Checks that the chosen language is written to a file in the data folder, is read back at the
 * next start and decides the texts on screen. The restart test runs two ShellApps over one folder,
 * and the scene test writes the file itself before starting. ShellApp clears the static language
 * code when it is built and when it is disposed, so a later start can know the earlier choice only
 * from the file. The last test skips ShellApp and sets the static code directly for a MenuStage.
 */
using Quillora.Platform.Ui;
using Quillora.Platform.Ui.Text;
using Quillora.Shell;
using Quillora.Tests.Content;
using Quillora.Tests.Support;

namespace Quillora.Tests.Shell;

/// <summary>The shell speaks the language chosen, keeps the choice for the next start and marks it in the language choice.</summary>
[Collection(LanguageCodeCollection.Name)]
public sealed class ShellLanguageTests
{
    [Fact]
    public void The_choice_is_kept_for_the_next_start_which_still_asks_and_marks_it()
    {
        // ShellApp keeps a data folder that is handed to it, which lets the second start find the
        // file; the test therefore deletes the folder itself.
        var dataRoot = Directory.CreateTempSubdirectory("quillora-shell-").FullName;
        try
        {
            // The block disposes the first app before the second one opens the same folder.
            using (var first = new ShellApp("ChooseLanguage", dataRoot: dataRoot))
            {
                first.RunUntilActive("ChooseLanguage");
                Assert.False(first.IsShown("Canvas/FrenchMark"));
                first.Click("French");
                first.RunUntilActive("Warning");
                Assert.Equal("FR", File.ReadAllText(Path.Combine(dataRoot, LanguageChoice.FileName)).Trim());
            }
            using (var again = new ShellApp("ChooseLanguage", dataRoot: dataRoot))
            {
                again.RunUntilActive("ChooseLanguage");
                // The kept choice only marks a button. The session has no language code until one
                // is clicked, so the user is still asked.
                Assert.Null(StaticClass.CrossSceneInformation);
                Assert.True(again.IsShown("Canvas/FrenchMark") && again.IsShown("Canvas/French/Kept"));
                Assert.False(again.IsShown("Canvas/EnglishMark") || again.IsShown("Canvas/ArabicMark") || again.IsShown("Canvas/Arabic/Kept"));
                // Choosing another language must replace the stored "FR", not merely add a mark.
                again.Click("Arabic");
                again.RunUntilActive("Warning");
            }
            Assert.Equal("AR", File.ReadAllText(Path.Combine(dataRoot, LanguageChoice.FileName)).Trim());
        }
        finally
        {
            Directory.Delete(dataRoot, true);
        }
    }

    /// <summary>
    /// For "FR" and "AR" the English column is text that must be gone, and a fragment is enough. In
    /// the "EN" row both columns are equal and only the last is compared.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Scenes() => new()
    {
        // language, scene, text path, English text, shown
        { "FR", "Menu", "Canvas/BookMenu/Label", "Books", "Livres" },
        { "FR", "BookMenu", "Canvas/Books/Lion/Title", "The Lion and the Mouse", "Le Lion et la Souris" },
        { "FR", "BookMenu", "Canvas/Back/Label", "Back", "Retour" },
        { "FR", "SeaScene", "Canvas/video1/Label", "Video 1", "Vidéo 1" },
        { "AR", "Menu", "Canvas/BookMenu/Label", "Books", "الكتب" },
        { "AR", "BookMenu", "Canvas/Books/Lion/Title", "The Lion and the Mouse", "الأسد والفأر" },
        { "AR", "BookMenu", "Canvas/Heading", "Books", "الكتب" },
        { "AR", "LandScene", "Canvas/Hint/Text", "Show a coloured page", "اعرض صفحة ملوّنة على الكاميرا، أو شاهد الفيديوهات أدناه." },
        { "FR", "InfoScene", "Canvas/Hint", "Point at a part", "Vise une partie du lion et ne bouge plus pendant 4 secondes." },
        { "EN", "BookMenu", "Canvas/Books/Sea/Title", "Colouring Book: Sea Animals", "Colouring Book: Sea Animals" },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Menu_book_menu_and_collection_scenes_show_the_kept_language(string code, string scene, string path, string english, string shown)
    {
        var dataRoot = Directory.CreateTempSubdirectory("quillora-shell-").FullName;
        File.WriteAllText(Path.Combine(dataRoot, LanguageChoice.FileName), code);
        using var app = new ShellApp(scene, dataRoot: dataRoot);
        try
        {
            app.RunUntilActive(scene);
            // RunUntilActive stops at the end of the frame that made the scene active, so this
            // step gives the scene a frame before its text is read.
            app.Step();
            var text = app.Engine.FindIncludingInactive(path)!.Get<UiText>()!;
            // English is compared directly, since a check that the English text is absent would
            // contradict its own row.
            if (code == "EN") Assert.Equal(shown, text.Text);
            else Assert.DoesNotContain(english, text.Text, StringComparison.Ordinal);
            if (code != "AR")
            {
                Assert.Equal(shown, text.Text);
                return;
            }
            // Arabic is shaped for the left-to-right renderer, each line in display order, the first line on top.
            Assert.DoesNotContain(shown, text.Text, StringComparison.Ordinal);
            // Wrapping may split the phrase, so only its ends are checked: the first word must be
            // on the top line and the last word on the bottom one. A single word such as the book
            // heading is both, and both checks then look for the same word.
            var lines = text.Text.Split('\n');
            var words = shown.Split(' ');
            Assert.Contains(ArabicShaper.Shape(words[0], false, false), lines[0], StringComparison.Ordinal);
            Assert.Contains(ArabicShaper.Shape(words[^1], false, false), lines[^1], StringComparison.Ordinal);
            Assert.NotEqual(HorizontalAlignment.Left, text.Alignment);
        }
        finally
        {
            // The using declaration disposes only when the method ends, after this block. The app
            // is disposed here so that it is shut down before its folder is deleted, and Dispose
            // runs once more at the end.
            app.Dispose();
            Directory.Delete(dataRoot, true);
        }
    }

    [Theory]
    [InlineData("EN", "Check The Internet Connection: ")]
    [InlineData("FR", "Vérifie la connexion Internet : ")]
    public void The_book_menus_status_speaks_the_chosen_language(string code, string start)
    {
        // No ShellApp resets the code in this test, so it is set before the stage is built and
        // cleared in the finally block, even when an assertion fails.
        StaticClass.CrossSceneInformation = code;
        try
        {
            using var app = new TestApp();
            var stage = new MenuStage(app);
            stage.Menu.LabelName("Lion");
            stage.Step();
            Assert.StartsWith(start, stage.Status.Text);
            // Only the words around the name are translated: "Lion" gives "Livre de Lion".
            Assert.Equal(code == "FR" ? "Livre de Lion" : "Book of Lion", stage.PackTitle.Text);
        }
        finally
        {
            StaticClass.CrossSceneInformation = null;
        }
    }
}

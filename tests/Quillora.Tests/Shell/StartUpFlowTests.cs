/*
 * Follows the started app from the splash through the language choice and the warning to the menu.
 * Each test opens a ShellApp at some scene, steps it in 0.1 s frames, mostly clicks through the
 * pointer, and then reads the active scene, the visible objects, the static language code or the
 * log. Durations are differences in game time from a chosen frame, so frames spent on starting up
 * do not count. The last test leaves the clicking and checking to a script that the app runs
 * itself.
 */
using Quillora.Platform.Engine;
using Quillora.Shell;

namespace Quillora.Tests.Shell;

[Collection(LanguageCodeCollection.Name)]
public sealed class StartUpFlowTests
{
    [Fact]
    public void The_splash_shows_its_object_after_2_s_and_hands_over_to_the_language_choice_no_sooner_than_3_s()
    {
        using var app = new ShellApp();
        // Set to landscape before the splash runs, so the portrait result below shows that the
        // splash turned it.
        app.Engine.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        app.RunUntilActive("Splash");
        app.Step(); // the splash's first frame: its start-up routine begins here
        var start = app.Engine.Clock.GameTime;
        Assert.Equal(ScreenOrientation.Portrait, app.Engine.Screen.Orientation);
        Assert.Equal((540, 960), (app.Engine.Screen.Width, app.Engine.Screen.Height));
        Assert.Equal(ScreenSettings.NeverSleep, app.Engine.Screen.SleepTimeout);
        Assert.Null(StaticClass.CrossSceneInformation);

        // Stays null until the object is first seen, and then keeps that frame's time while the
        // loop runs on.
        double? shownAt = null;
        // The 10 s bound ends the loop if the splash never hands over, so the test fails on its
        // assertions and does not hang.
        while (app.ActiveScene == "Splash" && app.Engine.Clock.GameTime < start + 10)
        {
            app.Step();
            if (shownAt is null && app.IsShown("Canvas/gameObject")) shownAt = app.Engine.Clock.GameTime;
        }
        var switchedAt = app.Engine.Clock.GameTime;

        // Twenty frames for the object and thirty for the switch. The comparison is rounded to six
        // decimals because sums of 0.1 are not exact in binary.
        Assert.Equal(2.0, shownAt!.Value - start, 6);
        Assert.Equal(3.0, switchedAt - start, 6);
        Assert.Equal("ChooseLanguage", app.ActiveScene);
        Assert.Contains("scene \"ChooseLanguage\" is active", app.Engine.Log.Texts(LogLevel.Info));
        Assert.Null(StaticClass.CrossSceneInformation);
    }

    [Theory]
    [InlineData("English", "EN", "Canvas/Card/EN", "Ask a grown-up")]
    [InlineData("French", "FR", "Canvas/Card/FR", "Demande à un adulte")]
    [InlineData("Arabic", "AR", "Canvas/Card/AR", "اطلب من شخص كبير")]
    public void A_language_button_shows_the_loader_at_once_sets_the_code_and_opens_the_warning_in_that_language(
        string button, string code, string shownGroup, string noteStart)
    {
        using var app = new ShellApp("ChooseLanguage");
        app.RunUntilActive("ChooseLanguage");
        Assert.False(app.IsShown("Canvas/loader"));

        // Click runs two frames, press and release, so the time read next is the end of the
        // release frame.
        app.Click(button);
        var clickedAt = app.Engine.Clock.GameTime;
        Assert.True(app.IsShown("Canvas/loader"));
        Assert.Equal(code, StaticClass.CrossSceneInformation);
        // The loader and the code are in place while the old scene is still active; the switch
        // comes later.
        Assert.Equal("ChooseLanguage", app.ActiveScene);

        var switchedAt = app.RunUntilActive("Warning");
        Assert.Equal(1.0, switchedAt - clickedAt, 6); // the click fired on the release frame; the switch waits 1 s from there
        app.Step();
        app.Step();
        // Walks all three groups, so a second visible language fails too. For French, EN and AR
        // must be hidden and only FR shown.
        foreach (var group in new[] { "Canvas/Card/EN", "Canvas/Card/FR", "Canvas/Card/AR" })
            Assert.Equal(group == shownGroup, app.IsShown(group));
        var note = app.Engine.FindIncludingInactive(shownGroup + "/Note")!.Get<Quillora.Platform.Ui.UiText>()!;
        // The expected start is in plain letters even for Arabic, whose widget text is stored
        // shaped, so the match goes through Shows and not through a comparison with Text.
        Assert.True(note.Shows(noteStart), $"the note shows \"{note.DisplayedText}\"");
    }

    [Fact]
    public void The_warning_opened_directly_sees_no_language_and_shows_no_note()
    {
        // Opened without the language choice: ShellApp has cleared the code and no button has set
        // it, so no group matches.
        using var app = new ShellApp("Warning");
        app.RunUntilActive("Warning");
        app.Step();
        Assert.Null(StaticClass.CrossSceneInformation);
        Assert.False(app.IsShown("Canvas/Card/EN"));
        Assert.False(app.IsShown("Canvas/Card/AR"));
        Assert.False(app.IsShown("Canvas/Card/FR"));
    }

    [Fact]
    public void Going_to_a_scene_that_does_not_exist_logs_the_engines_error_and_the_menu_goes_on()
    {
        using var app = new ShellApp("Menu");
        app.RunUntilActive("Menu");
        app.Engine.FindFirstOfType<NavigationManager>()!.GoTo("NoSuchScene");
        // RunTo takes an absolute game time, hence the current time plus 1.5 s, which goes past
        // the 1 s wait before a switch.
        app.RunTo(app.Engine.Clock.GameTime + 1.5);
        Assert.Equal("Menu", app.ActiveScene);
        Assert.Contains(app.Engine.Log.Texts(LogLevel.Error), e => e.Contains("scene \"NoSuchScene\" cannot be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void The_menus_info_button_opens_the_information_scene()
    {
        using var app = new ShellApp("Menu");
        app.RunUntilActive("Menu");
        app.Click("InfoScene");
        // RunUntilActive asserts by itself that the scene was reached, so nothing more is checked.
        app.RunUntilActive("InfoScene");
    }

    [Fact]
    public void The_continue_button_of_the_warning_opens_the_menu()
    {
        // Starts one scene earlier so that a real click sets "FR"; the French label and the final
        // code depend on it.
        using var app = new ShellApp("ChooseLanguage");
        app.RunUntilActive("ChooseLanguage");
        app.Click("French");
        app.RunUntilActive("Warning");
        app.Step();
        Assert.True(app.IsShown("Canvas/continueBt/LabelFR"));
        app.Click("continueBt");
        app.RunUntilActive("Menu");
        Assert.Equal("FR", StaticClass.CrossSceneInformation);
    }

    [Fact]
    public void A_script_clicks_through_the_pointer_and_reports_expected_texts()
    {
        // The times are game seconds and depend on the flow: the splash hands over at about 3 s,
        // the click at 3.5 leads to the warning about 1 s later, and the texts are checked at 6. A
        // missing text logs an error but does not stop the script, so the quit at 6.5 is still
        // reached.
        const string Script = """
            # the language choice, then the note
            at 3.5 click-text English
            at 6 expect-text "Ask a grown-up"
            at 6 expect-text Not on the screen
            at 6.5 quit
            """;
        using var app = new ShellApp(script: Script);
        // 400 frames are 40 s of game time, far beyond the quit at 6.5 s; the limit only keeps a
        // script that never quits from looping forever.
        for (var i = 0; i < 400 && !app.Engine.QuitRequested; i++) app.Step();
        var info = app.Engine.Log.Texts(LogLevel.Info);
        Assert.Contains("scene \"Warning\" is active", info);
        Assert.Contains("expect-text \"Ask a grown-up\" found", info);
        Assert.Contains("expect-text \"Not on the screen\" missing", app.Engine.Log.Texts(LogLevel.Error));
        Assert.True(app.Engine.QuitRequested);
    }
}

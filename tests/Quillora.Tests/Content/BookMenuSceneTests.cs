/*
 * Loads the real scene files into a test app and checks that names, button bindings and file lists
 * agree with what the book menu's code expects. The first test then goes through a whole download
 * by pressing the scene's buttons, the second reaches the book menu from the main menu, and the
 * third opens each collection scene with its videos already in the data folder. BeginLoad only
 * asks for a scene, so each test steps the engine before it looks at objects.
 */
using Quillora.Content;
using Quillora.Platform.Engine;
using Quillora.Platform.Engine.SceneData;
using Quillora.Platform.Ui;
using Quillora.Tests.Support;

namespace Quillora.Tests.Content;

/// <summary>The scene content/scenes/BookMenu.json: its wiring, and one story chosen through its own buttons.</summary>
[Collection(Quillora.Tests.Shell.LanguageCodeCollection.Name)]
public sealed class BookMenuSceneTests
{
    /// <summary>
    /// Goes up five folders from the test's output folder (framework, configuration, bin, project,
    /// tests) to the repository root, so a change in that depth breaks the path.
    /// </summary>
    private static string ScenesFolder => Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "scenes");

    /// <summary>
    /// The order matters: it must match the marker list by index, not just hold the same names.
    /// </summary>
    private static readonly string[] MarkerOrder =
        ["Rabbit", "Lion", "Wind", "Aladdin", "Sindrella", "Sheperd", "Sirene", "SleepingBeauty", "SnowWhite", "3Pigs", "BootedCat", "Fox", "Land", "Sea", "Birds"];

    [Fact]
    public async Task Every_book_has_its_button_marker_and_PDF_and_Lion_downloads_through_the_scene_buttons()
    {
        await using var served = await MenuLibrary.StartAsync(rateLimit: 4_000_000);
        using var app = new TestApp(served);
        app.Engine.Scenes.Register(new SceneFileSource("BookMenu", Path.Combine(ScenesFolder, "BookMenu.json"), app.Engine.Registry));
        // LionScene is a single object built in code, so the test can see it open without loading
        // the story's own scene.
        app.Engine.Scenes.Register(new CodeSceneSource("LionScene", e => e.CreateObject("LionRoot")));
        app.Engine.Scenes.BeginLoad("BookMenu");
        app.Engine.Step(0.02);
        Assert.Equal("BookMenu", app.Engine.Scenes.Active.Name);
        var menu = app.Engine.FindFirstOfType<LoadAssetsFromRemote>()!;

        // The markers all have the same name, so the book each belongs to is read from its parent.
        Assert.Equal(MarkerOrder, menu.checkSign.Select(m => m!.Parent!.Name));
        Assert.All(menu.checkSign, m => Assert.Equal("checkSign", m!.Name));
        foreach (var label in MarkerOrder)
        {
            var book = app.Engine.Find("Canvas/Books/" + label)!;
            var binding = Assert.Single(book.Get<UiButton>()!.OnClick.Bindings);
            // The three collections have operations of their own because they bring videos as
            // well; the other twelve books share one operation and differ only in the argument.
            var expected = label switch { "Sea" => "LabelNameSea", "Land" => "LabelNameLand", "Birds" => "LabelNameBirds", _ => "LabelName" };
            Assert.Equal((expected, label), (binding.Operation, (string)binding.Argument!));
            Assert.Same(menu, binding.Target);
            var pdf = Assert.Single(book.FindChild("pdf")!.Get<UiButton>()!.OnClick.Bindings);
            Assert.Equal(("OpenBookPdf", label), (pdf.Operation, (string)pdf.Argument!));
            Assert.Equal($"library/assets/{label}/pages/cover.png", book.Get<UiImage>()!.TexturePath);
        }
        // One press runs both operations in this order, for a plain story as well as for a
        // collection.
        Assert.Equal(["StartLoad", "StartDownloadVideo"], app.Engine.FindIncludingInactive("yessBt")!.Get<UiButton>()!.OnClick.Bindings.Select(b => b.Operation));
        Assert.Equal("Retry", Assert.Single(app.Engine.FindIncludingInactive("retryBT")!.Get<UiButton>()!.OnClick.Bindings).Operation);
        Assert.Equal(["Sea_1.mp4", "Sea_2.mp4", "Sea_3.mp4"], menu.fileName1);
        Assert.Equal(["Land_1.mp4", "Land_2.mp4", "Land_3.mp4"], menu.fileName2);
        // Index 1 is the second link, so file numbers run one ahead of list places.
        Assert.Equal("videos/Birds/Birds_2.mp4", menu.videoLink3[1]);

        // A marker is active for a book not yet downloaded, and the data folder is fresh, so all
        // of them come on once the checks have finished.
        app.RunUntil(() => menu.checkSign.All(m => m!.ActiveSelf));
        Assert.True(app.Engine.Find("Canvas/Books/Lion")!.Get<UiButton>()!.Press());
        var size = app.Engine.FindIncludingInactive("downloadSize")!.Get<UiText>()!;
        // Find passes over inactive objects, so a result means that the panel has been opened; the
        // size text was fetched with the other lookup because it starts out hidden.
        app.RunUntil(() => app.Engine.Find("loadPanel") is not null);
        Assert.Equal("2mb", size.Text);
        Assert.True(app.Engine.Find("yessBt")!.Get<UiButton>()!.Press());
        app.RunUntil(() => size.Text == "Done");
        app.RunUntil(() => app.Engine.Scenes.Active.Name == "LionScene", maxFrames: 200);
    }

    [Fact]
    public void The_menus_Books_button_opens_the_book_menu()
    {
        // No server is given here, as opening the menu scene must not depend on one.
        using var app = new TestApp();
        SceneFileSource.RegisterFolder(app.Engine, ScenesFolder);
        app.Engine.Scenes.BeginLoad("Menu");
        app.Engine.Step(0.02);
        Assert.True(app.Engine.Find("Canvas/BookMenu")!.Get<UiButton>()!.Press());
        app.RunUntil(() => app.Engine.Scenes.Active.Name == "BookMenu", maxFrames: 100);
        Assert.NotNull(app.Engine.FindFirstOfType<LoadAssetsFromRemote>());
    }

    [Theory]
    [InlineData("Sea")]
    [InlineData("Land")]
    [InlineData("Birds")]
    public async Task A_collection_scene_shows_its_pack_prepares_its_first_downloaded_video_and_plays_the_others_on_their_buttons(string label)
    {
        await using var served = await MenuLibrary.StartAsync();
        using var app = new TestApp(served);
        var clip = Path.Combine(ScenesFolder, "..", "demo", "clip.mp4");
        // The copies take the names that the menu's downloads would have, so the scene finds them
        // as downloaded videos.
        for (var n = 1; n <= 3; n++) File.Copy(clip, Path.Combine(app.DataRoot, $"{label}_{n}.mp4"));
        app.Engine.Scenes.Register(new SceneFileSource(label + "Scene", Path.Combine(ScenesFolder, label + "Scene.json"), app.Engine.Registry));
        app.Engine.Scenes.BeginLoad(label + "Scene");
        app.Engine.Step(0.02);
        var player = app.Engine.FindFirstOfType<Quillora.Platform.Video.VideoPlayer>()!;
        // Prepared but not playing: the first video waits for its button.
        app.RunUntil(() => player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.Equal(Path.Combine(app.DataRoot, label + "_1.mp4"), player.SourcePath);

        Assert.True(app.Engine.Find("video2")!.Get<UiButton>()!.Press());
        app.RunUntil(() => player.IsPlaying);
        Assert.Equal(Path.Combine(app.DataRoot, label + "_2.mp4"), player.SourcePath);
        // Fifteen frames of 0.02 s give the playing video time to hand its texture to the screen
        // image.
        app.Run(0.3, 0.02);
        Assert.Same(player.Texture, app.Engine.Find("Screen")!.Get<UiRawImage>()!.Texture);
        app.RunUntil(() => app.Engine.Find(label + "Root") is not null);
        // The loading sign goes off some time after the pack's objects appear, so a little over 2
        // s passes before it is checked.
        app.Run(2.1, 0.02);
        Assert.False(app.Engine.FindIncludingInactive("Canvas/loader")!.ActiveSelf);
    }
}

/*
 * Loads the real SeaScene file into an engine backed by a local content server, with a data folder
 * that does not hold the scene's videos. The missing notice must appear, its button must fetch all
 * three files and hand the first to the player, and deleting a file later must bring the notice
 * back. The steps build on one another: the press waits for the library service to be initialized,
 * and the deletion needs the finished download.
 */
using Quillora.Platform.Engine;
using Quillora.Platform.Engine.SceneData;
using Quillora.Platform.Ui;
using Quillora.Platform.Video;
using Quillora.Tests.Support;

namespace Quillora.Tests.Content;

/// <summary>A collection scene whose videos are not on the device says so over its video panel and fetches them on its button.</summary>
[Collection(Quillora.Tests.Shell.LanguageCodeCollection.Name)]
public sealed class MissingVideoTests
{
    /// <summary>
    /// Five parents up from bin/configuration/framework is the folder that holds both tests and
    /// content; another output layout would break this path.
    /// </summary>
    private static string ScenesFolder => Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "scenes");

    [Fact]
    public async Task The_sea_scene_without_its_videos_shows_the_notice_and_its_button_fetches_and_plays_them()
    {
        await using var served = await MenuLibrary.StartAsync();
        using var app = new TestApp(served);
        app.Engine.Scenes.Register(new SceneFileSource("SeaScene", Path.Combine(ScenesFolder, "SeaScene.json"), app.Engine.Registry));
        app.Engine.Scenes.BeginLoad("SeaScene");
        app.Engine.Step(0.02);
        app.RunUntil(() => app.Engine.Find("Canvas/Screen/Missing") is not null);
        var notice = app.Engine.Find("Canvas/Screen/Missing/Text")!.Get<UiText>()!;
        Assert.Equal("This video is not on the device yet.", notice.Text);
        Assert.Contains(app.Log.Texts(LogLevel.Error), t => t.Contains("Sea_1.mp4", StringComparison.Ordinal));

        app.RunUntil(() => app.Library!.Service.IsInitialized);
        Assert.True(app.Engine.Find("Canvas/Screen/Missing/downloadBt")!.Get<UiButton>()!.Press());
        var player = app.Engine.FindFirstOfType<VideoPlayer>()!;
        app.RunUntil(() => !string.IsNullOrEmpty(player.SourcePath));
        Assert.Equal(Path.Combine(app.DataRoot, "Sea_1.mp4"), player.SourcePath);
        Assert.Null(app.Engine.Find("Canvas/Screen/Missing"));
        // No further wait comes before these reads, so the player may get its source only once all
        // three files are complete.
        for (var n = 1; n <= 3; n++)
            Assert.Equal(MenuLibrary.VideoOf("Sea", n), File.ReadAllBytes(Path.Combine(app.DataRoot, $"Sea_{n}.mp4")));

        // A video button whose file went missing shows the notice again instead of nothing.
        File.Delete(Path.Combine(app.DataRoot, "Sea_3.mp4"));
        Assert.True(app.Engine.Find("Canvas/video3")!.Get<UiButton>()!.Press());
        app.Engine.Step(0.02);
        Assert.NotNull(app.Engine.Find("Canvas/Screen/Missing"));
    }
}

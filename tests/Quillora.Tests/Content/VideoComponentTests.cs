/*
 * Tests the two video components against a small served folder and a real clip. The setup
 * publishes three videos beside a pack, then spoils one after the catalogue is made. One test runs
 * a download batch twice and plays a result; the other gives a player a file name from the data
 * folder, and then one that points outside it. Both step the engine until the expected state is
 * reached, since downloading and preparing take several frames.
 */
using Quillora.Content;
using Quillora.Platform.Engine;
using Quillora.Platform.Ui;
using Quillora.Platform.Video;
using Quillora.Tests.Support;

namespace Quillora.Tests.Content;

/// <summary>DownloadVideo and PlayVideoFromLink on files of the data folder.</summary>
[Collection(Quillora.Tests.Shell.LanguageCodeCollection.Name)]
public sealed class VideoComponentTests : IAsyncLifetime
{
    private readonly ServedLibrary _served = new();

    /// <summary>
    /// Five steps up lead from the build output, such as
    /// tests/Quillora.Tests/bin/Debug/&lt;framework&gt;, to the repository root that holds
    /// "content".
    /// </summary>
    private static string DemoClip => Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "demo", "clip.mp4");

    public async ValueTask InitializeAsync()
    {
        // The videos travel beside a pack, so the catalogue gives their sizes and checksums.
        _served.AddPack("Clips", """{ "objects": [ { "name": "ClipsRoot" } ] }""");
        var folder = Path.Combine(_served.Root, "videos", "Clips");
        Directory.CreateDirectory(folder);
        File.Copy(DemoClip, Path.Combine(folder, "clip.mp4"));
        File.WriteAllText(Path.Combine(folder, "second.mp4"), "second video");
        File.WriteAllText(Path.Combine(folder, "third.mp4"), "third video");
        await _served.StartAsync();
        // Written after the start, so the catalogue keeps the size and checksum of "third video"
        // and the served body no longer matches.
        File.WriteAllText(Path.Combine(folder, "third.mp4"), "<html>an error page</html>");
    }

    public async ValueTask DisposeAsync() => await _served.DisposeAsync();

    [Fact]
    public void DownloadVideo_saves_each_file_under_its_own_name_skips_failures_and_plays_one()
    {
        using var app = new TestApp(_served);
        var holder = app.Engine.CreateObject("videos");
        var player = holder.Add<VideoPlayer>();
        var download = holder.Add<DownloadVideo>();
        download.states = app.Engine.CreateObject("states").Add<UiText>();
        // The player was never assigned, so this shows that the component finds the one on its own
        // object.
        Assert.Same(player, download.videoPlayer);
        // The library is initialised first, so the catalogue is available when the batch checks
        // its files.
        var init = app.Library!.Initialize();
        app.RunUntil(() => init.IsDone);
        // Links and names pair up by index: "missing.mp4" would be saved as "two.mp4", and the
        // spoiled "third.mp4" as "four.mp4". Those two are the failures counted in the status
        // text.
        download.videoLink = [Link("clip.mp4"), Link("missing.mp4"), Link("second.mp4"), Link("third.mp4")];
        download.fileName = ["one.mp4", "two.mp4", "three.mp4", "four.mp4"];

        download.StartDownload();
        app.RunUntil(() => download.states.Text.StartsWith("Download failed ! 2", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(DemoClip), File.ReadAllBytes(Path.Combine(app.DataRoot, "one.mp4")));
        Assert.False(File.Exists(Path.Combine(app.DataRoot, "two.mp4")));
        Assert.Equal("second video", File.ReadAllText(Path.Combine(app.DataRoot, "three.mp4")));
        // A body that is not the catalogue's file is never kept.
        Assert.False(File.Exists(Path.Combine(app.DataRoot, "four.mp4")));
        Assert.Equal(2, download.x);

        // A second batch keeps the same names rather than running past them; files already right are not fetched again.
        download.StartDownload();
        app.RunUntil(() => download.x == 4);
        // Directory order is not guaranteed, so the names are sorted before the comparison.
        Assert.Equal(new[] { "one.mp4", "three.mp4" }, Directory.GetFiles(app.DataRoot, "*.mp4").Select(f => Path.GetFileName(f)).Order());

        download.PlayVideo("one.mp4");
        app.RunUntil(() => player.IsPlaying);
        Assert.Equal(Path.Combine(app.DataRoot, "one.mp4"), player.SourcePath);
    }

    [Fact]
    public void PlayVideoFromLink_prepares_the_downloaded_file_without_playing_and_refuses_names_outside()
    {
        using var app = new TestApp(_served);
        File.Copy(DemoClip, Path.Combine(app.DataRoot, "Sea_1.mp4"));
        var holder = app.Engine.CreateObject("screen");
        var player = holder.Add<VideoPlayer>();
        var link = holder.Add<PlayVideoFromLink>();
        // The path is set before the engine runs another frame.
        link.path = "Sea_1.mp4";
        app.RunUntil(() => player.IsPrepared);
        // Half a second more gives a player that starts by itself time to do so, which the next
        // check would catch.
        app.Run(0.5);
        Assert.False(player.IsPlaying);
        Assert.Equal(Path.Combine(app.DataRoot, "Sea_1.mp4"), player.SourcePath);

        var outside = app.Engine.CreateObject("outside");
        var otherPlayer = outside.Add<VideoPlayer>();
        outside.Add<PlayVideoFromLink>().path = "../secret.mp4";
        app.Run(0.2);
        // Neither state may be reached, so the refusal must come before the player begins to load
        // anything.
        Assert.False(otherPlayer.IsPreparing || otherPlayer.IsPrepared);
        Assert.Contains(app.Log.Texts(LogLevel.Error), t => t.Contains("../secret.mp4", StringComparison.Ordinal));
    }

    private string Link(string name) => new Uri(_served.Address, "videos/Clips/" + name).AbsoluteUri;
}

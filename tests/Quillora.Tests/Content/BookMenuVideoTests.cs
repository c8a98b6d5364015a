/*
 * Takes the Sea collection through download, failure, retry and restart, with a real server and
 * real files in the data folder. Most tests follow the same path: choose the label, wait for the
 * size, start the pack and the video batch, and step until the scene opens or the batch ends. The
 * menu stage drives the frames and records the texts and times it sees, so short-lived texts can
 * be checked afterwards. A collection's scene opens only when both its pack and its three videos
 * are present.
 */
using Quillora.Content;
using Quillora.Platform.Engine;
using Quillora.Tests.Support;

namespace Quillora.Tests.Content;

/// <summary>The collection videos of the book menu against a real content server on loopback, each test with a fresh data folder.</summary>
[Collection(Quillora.Tests.Shell.LanguageCodeCollection.Name)]
public sealed class BookMenuVideoTests
{
    [Fact]
    public async Task Sea_downloads_its_pack_and_three_videos_then_opens_its_scene_and_a_restart_finds_them()
    {
        await using var served = await MenuLibrary.StartAsync(rateLimit: 1_500_000);
        // The folder is named here and passed to both apps, since the second one plays the part of
        // a restart and must find the first one's files.
        var dataRoot = Path.Combine(Path.GetTempPath(), "quillora-data-" + Guid.NewGuid().ToString("N")[..10]);
        using (var app = new TestApp(served, dataRoot))
        {
            var stage = new MenuStage(app);
            stage.Step();
            Assert.True(stage.Markers[LoadAssetsFromRemote.SeaMarker].ActiveSelf);
            // The check stops at the first missing file, so Sea_2 is not mentioned although it is
            // missing too.
            Assert.Contains("Not Downloaded yet : Sea_1.mp4", app.Log.Texts());
            Assert.DoesNotContain("Not Downloaded yet : Sea_2.mp4", app.Log.Texts());

            stage.Menu.LabelNameSea("Sea");
            // The size is complete only when the text has its unit and the loading circle is gone;
            // either alone may hold too early.
            stage.StepUntil(() => stage.Size.Text.EndsWith("mb", StringComparison.Ordinal) && !stage.LoaderCircle.ActiveSelf);
            Assert.True(stage.LoadPanel.ActiveSelf);
            Assert.Equal(3L * MenuLibrary.VideoBytes, stage.Menu.size);
            Assert.Equal("1mb", stage.Size.Text);

            // The confirm button of a collection starts both downloads.
            stage.Menu.StartLoad();
            stage.Menu.StartDownloadVideo();
            Assert.True(stage.VideoLoader.ActiveSelf && stage.FileNumberGO.ActiveSelf);
            stage.StepUntil(() => stage.ActiveScene == "SeaScene");

            Assert.Equal(["File : 1/3", "File : 2/3", "File : 3/3"], stage.FileNumbersSeen);
            Assert.Contains("Download Completed !", stage.StatusSeen);
            // The scene follows the completed text by 1 s of game time. The upper margin allows
            // for whole frames, the lower one only for rounding.
            Assert.InRange(stage.SceneTimes["SeaScene"] - stage.StatusTimes["Download Completed !"], 1.0 - 1e-6, 1.0 + 0.041);
            for (var n = 1; n <= 3; n++)
                Assert.Equal(MenuLibrary.VideoOf("Sea", n), File.ReadAllBytes(Path.Combine(dataRoot, $"Sea_{n}.mp4")));
            // A leftover .tmp file would mean that a finished download was not moved to its final
            // name.
            Assert.Empty(Directory.GetFiles(dataRoot, "*.tmp"));
        }

        using (var again = new TestApp(served, dataRoot))
        {
            var stage = new MenuStage(again);
            // The marker goes off only after the pack is found in the cache as well, so this waits
            // for more than the three files.
            stage.StepUntil(() => !stage.Markers[LoadAssetsFromRemote.SeaMarker].ActiveSelf);
            foreach (var name in MenuStage.SeaNames) Assert.Contains("Already Downloaded : " + name, again.Log.Texts());
            Assert.True(stage.Menu.isDoneVideo1);

            stage.Menu.LabelNameSea("Sea");
            var chosenAt = again.Engine.Clock.GameTime;
            stage.StepUntil(() => stage.ActiveScene == "SeaScene");
            // With nothing left to fetch, the scene opens 1 s after the choice, and the download
            // panel stays closed.
            Assert.InRange(stage.SceneTimes["SeaScene"] - chosenAt, 1.0 - 1e-6, 1.0 + 0.041);
            Assert.False(stage.LoadPanel.ActiveSelf);
        }
        // Deleted after both apps have been disposed, so neither still uses it.
        Directory.Delete(dataRoot, true);
    }

    [Fact]
    public async Task A_missing_video_keeps_its_error_and_the_others_take_their_own_names_then_the_retry_fetches_it()
    {
        await using var served = await MenuLibrary.StartAsync(withFirstSeaVideo: false);
        using var app = new TestApp(served);
        var stage = new MenuStage(app);
        stage.Step();
        stage.Menu.LabelNameSea("Sea");
        stage.StepUntil(() => !stage.LoaderCircle.ActiveSelf);
        Assert.StartsWith("Unknown error #001", stage.Status.Text);
        // The missing file adds nothing to the total, so two of three sizes are counted while the
        // error stays on show.
        Assert.Equal(2L * MenuLibrary.VideoBytes, stage.Menu.size);

        stage.Menu.StartLoad();
        stage.Menu.StartDownloadVideo();
        stage.StepUntil(() => !stage.Menu.IsBatchRunning);
        // Longer than the 1 s between completion and the scene, so a scene wrongly on its way
        // would have opened by now.
        stage.StepFor(1.5);

        // The server's status line is appended to the error text without a space.
        Assert.Equal("Unknown error #001HTTP/1.1 404 Not Found", stage.StatusSeen.First(s => s.Contains("404")));
        Assert.True(stage.RetryBT.ActiveSelf);
        Assert.DoesNotContain("Download Completed !", stage.StatusSeen);
        Assert.Equal("BookMenu", stage.Menu.Owner.Name);
        Assert.True(stage.Menu.IsAlive);
        // The counter does not advance past the failed file, but each file keeps its own address's name.
        Assert.Equal(["File : 1/3", "File : 2/3"], stage.FileNumbersSeen);
        // Each file is checked under its own name: if names were given by the counter, Sea_2 would
        // hold the wrong video after the first one failed.
        Assert.False(File.Exists(Path.Combine(app.DataRoot, "Sea_1.mp4")));
        Assert.Equal(MenuLibrary.VideoOf("Sea", 2), File.ReadAllBytes(Path.Combine(app.DataRoot, "Sea_2.mp4")));
        Assert.Equal(MenuLibrary.VideoOf("Sea", 3), File.ReadAllBytes(Path.Combine(app.DataRoot, "Sea_3.mp4")));

        // The server gets the missing video only now, so the retry can succeed where the first run
        // could not.
        MenuLibrary.WriteVideo(served, "Sea", 1);
        stage.Menu.Retry();
        stage.StepUntil(() => stage.ActiveScene == "SeaScene");
        Assert.Equal(MenuLibrary.VideoOf("Sea", 1), File.ReadAllBytes(Path.Combine(app.DataRoot, "Sea_1.mp4")));
        Assert.Equal(MenuLibrary.VideoOf("Sea", 2), File.ReadAllBytes(Path.Combine(app.DataRoot, "Sea_2.mp4")));
    }

    [Fact]
    public async Task The_server_stopped_in_the_middle_of_a_video_leaves_no_partial_file_and_a_retry_completes()
    {
        // Slow enough that the second file is still on its way when the server's 1 s shutdown grace ends.
        var served = await MenuLibrary.StartAsync(rateLimit: 150_000);
        await using var _ = served;
        using var app = new TestApp(served);
        var stage = new MenuStage(app);
        stage.Step();
        stage.Menu.LabelNameSea("Sea");
        stage.StepUntil(() => stage.LoadPanel.ActiveSelf);
        // Only the videos are started here, so the retry at the end has to bring in the pack as
        // well before the scene can open.
        stage.Menu.StartDownloadVideo();
        // At this point the first file is complete and the second has begun but not ended, which
        // is the state the stop has to hit.
        stage.StepUntil(() => stage.FileNumber.Text == "File : 2/3" && stage.Progress2.Text != "0%");
        await served.StopAsync();
        stage.StepUntil(() => !stage.Menu.IsBatchRunning);
        stage.StepFor(1.5);

        Assert.StartsWith("Check The Internet Connection: ", stage.Status.Text);
        Assert.True(stage.RetryBT.ActiveSelf);
        Assert.NotEqual("SeaScene", stage.ActiveScene);
        Assert.True(File.Exists(Path.Combine(app.DataRoot, "Sea_1.mp4")));
        // The cut file must not appear under its final name, because a file's presence under that
        // name is what marks it as downloaded.
        Assert.False(File.Exists(Path.Combine(app.DataRoot, "Sea_2.mp4")));
        Assert.Empty(Directory.GetFiles(app.DataRoot, "*.tmp"));

        // A later start must not take the cut file for a downloaded one.
        using (var later = new TestApp(served, app.DataRoot))
        {
            // The check is called directly on a bare component with only the first file list set,
            // so no other part of the menu can affect the result. It finds Sea_1 and stops at
            // Sea_2.
            var check = later.Engine.CreateObject("menu").Add<LoadAssetsFromRemote>();
            check.fileName1 = MenuStage.SeaNames;
            check.VideoDownloaded();
            Assert.False(check.isDoneVideo1);
            Assert.Contains("Not Downloaded yet : Sea_2.mp4", later.Log.Texts());
        }

        await served.RestartAsync();
        stage.Menu.Retry();
        stage.StepUntil(() => stage.ActiveScene == "SeaScene");
        for (var n = 1; n <= 3; n++)
            Assert.Equal(MenuLibrary.VideoOf("Sea", n), File.ReadAllBytes(Path.Combine(app.DataRoot, $"Sea_{n}.mp4")));
    }

    [Fact]
    public async Task An_unreachable_server_shows_the_connection_text_and_the_retry_button()
    {
        await using var served = await MenuLibrary.StartAsync();
        using var app = new TestApp(served);
        // Stopped before the menu's first frame, so even the start-up checks meet a dead server.
        await served.StopAsync();
        var stage = new MenuStage(app);
        stage.Step();
        stage.Menu.LabelNameSea("Sea");
        stage.StepUntil(() => !stage.LoaderCircle.ActiveSelf);
        Assert.StartsWith("Check The Internet Connection: ", stage.Status.Text);
        Assert.True(stage.RetryBT.ActiveSelf);
        // No size could be fetched, so the total stays at zero.
        Assert.Equal("0mb", stage.Size.Text);

        stage.Menu.StartLoad();
        stage.Menu.StartDownloadVideo();
        stage.StepUntil(() => !stage.Menu.IsBatchRunning);
        // Well beyond the 1 s before a scene opens, so the checks below would catch a late
        // opening.
        stage.StepFor(2.5);
        Assert.NotEqual("SeaScene", stage.ActiveScene);
        Assert.DoesNotContain("Download Completed !", stage.StatusSeen);
        Assert.True(stage.RetryBT.ActiveSelf);
        // The trailing star also catches partial files such as Sea_1.mp4.tmp.
        Assert.Empty(Directory.GetFiles(app.DataRoot, "*.mp4*"));
        // Failing to reach the server must not count as downloaded, so each marker stays on.
        Assert.All(stage.Markers, m => Assert.True(m.ActiveSelf));
    }

    [Fact]
    public async Task A_collection_whose_videos_are_present_opens_its_scene_once_its_pack_completes()
    {
        await using var served = await MenuLibrary.StartAsync();
        using var app = new TestApp(served);
        // Written before the menu is created, so its first check already finds all three.
        for (var n = 1; n <= 3; n++) File.WriteAllBytes(Path.Combine(app.DataRoot, $"Sea_{n}.mp4"), MenuLibrary.VideoOf("Sea", n));
        var stage = new MenuStage(app);
        stage.StepFor(0.2);
        Assert.True(stage.Menu.isDoneVideo1);
        // The videos alone do not clear the marker, since the pack is still missing.
        Assert.True(stage.Markers[LoadAssetsFromRemote.SeaMarker].ActiveSelf);

        stage.Menu.LabelNameSea("Sea");
        stage.StepUntil(() => stage.LoadPanel.ActiveSelf && !stage.LoaderCircle.ActiveSelf);
        stage.Menu.StartLoad();
        stage.Menu.StartDownloadVideo();
        // Checked straight after the call, with no frame between: with all videos present no batch
        // is started at all.
        Assert.False(stage.Menu.IsBatchRunning);
        stage.StepUntil(() => stage.ActiveScene == "SeaScene");
        Assert.Equal("Done", stage.Size.Text);
    }

    [Fact]
    public async Task Videos_without_their_pack_open_nothing_and_the_retry_fetches_only_the_pack()
    {
        await using var served = await MenuLibrary.StartAsync();
        // Removing one file of the pack makes its download fail while the videos are still served;
        // the bytes are kept so that the pack can be made whole again.
        var padding = Path.Combine(served.Root, "packs", "Sea", "padding.txt");
        var kept = File.ReadAllBytes(padding);
        File.Delete(padding);
        using var app = new TestApp(served);
        var stage = new MenuStage(app);
        stage.Step();
        stage.Menu.LabelNameSea("Sea");
        stage.StepUntil(() => stage.LoadPanel.ActiveSelf && !stage.LoaderCircle.ActiveSelf);
        stage.Menu.StartLoad();
        stage.Menu.StartDownloadVideo();
        // The batch and the pack end independently, so both are awaited: the videos by the batch
        // flag, the pack's failure by the retry button.
        stage.StepUntil(() => !stage.Menu.IsBatchRunning && stage.RetryBT.ActiveSelf);
        stage.StepFor(1.5);

        Assert.StartsWith("Download failed: ", stage.Status.Text);
        Assert.Contains(app.Log.Texts(), t => t.Contains("ContentDeliveryException", StringComparison.Ordinal));
        Assert.DoesNotContain("Download Completed !", stage.StatusSeen);
        Assert.NotEqual("SeaScene", stage.ActiveScene);
        Assert.Equal(3, Directory.GetFiles(app.DataRoot, "Sea_*.mp4").Length);

        File.WriteAllBytes(padding, kept);
        // The write time is taken before the retry; finding it unchanged afterwards shows that the
        // video was not fetched again.
        var written = File.GetLastWriteTimeUtc(Path.Combine(app.DataRoot, "Sea_1.mp4"));
        stage.Menu.Retry();
        stage.StepUntil(() => stage.ActiveScene == "SeaScene");
        Assert.Equal(written, File.GetLastWriteTimeUtc(Path.Combine(app.DataRoot, "Sea_1.mp4")));
    }
}

/*
 * Drives the Sea collection's batch through the menu while the served or cached bytes disagree
 * with the catalogue. Each test starts a served library, lets a stage step the engine frame by
 * frame, and compares the data folder with the bytes MenuLibrary generates for a label and number.
 * Those bytes are the same on each call within one run, so they can be regenerated for comparison
 * instead of being stored.
 */
using Quillora.Content;
using Quillora.Tests.Support;

namespace Quillora.Tests.Content;

/// <summary>
/// Collection videos are checked against the catalogue's size and SHA-256: a wrong body is never kept or reported
/// done, a wrong cached file is fetched again, and transfers leave nothing beside the videos.
/// </summary>
[Collection(Quillora.Tests.Shell.LanguageCodeCollection.Name)]
public sealed class VerifiedVideoTests
{
    private const string HtmlPage = "<html><body>Not the video</body></html>\n\n\n\n\n\n\n\n";

    [Fact]
    public async Task A_web_page_served_as_a_video_is_refused_and_never_reported_done()
    {
        await using var served = await MenuLibrary.StartAsync();
        // The file is replaced after the server has started, so the catalogue still lists the real
        // video's size and checksum and the page must fail against them.
        File.WriteAllText(MenuLibrary.VideoPath(served, "Sea", 2), HtmlPage);
        using var app = new TestApp(served);
        var stage = new MenuStage(app);
        stage.Step();
        stage.Menu.LabelNameSea("Sea");
        stage.StepUntil(() => stage.LoadPanel.ActiveSelf && !stage.LoaderCircle.ActiveSelf);
        stage.Menu.StartLoad();
        stage.Menu.StartDownloadVideo();
        stage.StepUntil(() => !stage.Menu.IsBatchRunning);
        // Extra game time lets a wrongly reported completion or scene change show up before the
        // checks below.
        stage.StepFor(1.5);

        Assert.DoesNotContain("Download Completed !", stage.StatusSeen);
        Assert.DoesNotContain("SeaScene", stage.SceneTimes.Keys);
        Assert.StartsWith("Unknown error #001", stage.Status.Text);
        Assert.True(stage.RetryBT.ActiveSelf);
        Assert.False(File.Exists(Path.Combine(app.DataRoot, "Sea_2.mp4")));
        // Video 3 comes after the refused one, so its presence shows that one failure does not
        // stop the rest of the batch.
        Assert.Equal(MenuLibrary.VideoOf("Sea", 3), File.ReadAllBytes(Path.Combine(app.DataRoot, "Sea_3.mp4")));

        // The server mended, the retry fetches the one video and opens the scene.
        MenuLibrary.WriteVideo(served, "Sea", 2);
        stage.Menu.Retry();
        stage.StepUntil(() => stage.ActiveScene == "SeaScene");
        Assert.Equal(MenuLibrary.VideoOf("Sea", 2), File.ReadAllBytes(Path.Combine(app.DataRoot, "Sea_2.mp4")));
    }

    [Fact]
    public async Task A_cached_video_that_fails_its_check_counts_as_missing_and_is_fetched_again()
    {
        await using var served = await MenuLibrary.StartAsync();
        using var app = new TestApp(served);
        // All three videos are placed before the menu exists, so its first look at the cache
        // already finds them.
        for (var n = 1; n <= 3; n++) File.WriteAllBytes(Path.Combine(app.DataRoot, $"Sea_{n}.mp4"), MenuLibrary.VideoOf("Sea", n));
        // Same length, other bytes: only the checksum tells.
        var damaged = MenuLibrary.VideoOf("Sea", 2);
        // XOR with 0xFF flips every bit of the last byte, which guarantees a different value while
        // the length stays 400,000.
        damaged[^1] ^= 0xFF;
        File.WriteAllBytes(Path.Combine(app.DataRoot, "Sea_2.mp4"), damaged);
        // The pack is fetched beforehand, so a missing pack cannot be what keeps the collection
        // from counting as done.
        var pack = app.Library!.DownloadDependencies("Sea");
        var stage = new MenuStage(app);
        stage.StepUntil(() => pack.IsDone && app.Library.Service.IsInitialized);
        stage.StepFor(0.3);

        Assert.False(stage.Menu.isDoneVideo1);
        Assert.True(stage.Markers[LoadAssetsFromRemote.SeaMarker].ActiveSelf);
        // The write time is taken before the batch; if it is unchanged afterwards, the intact
        // video was not written again.
        var kept = File.GetLastWriteTimeUtc(Path.Combine(app.DataRoot, "Sea_1.mp4"));
        stage.Menu.LabelNameSea("Sea");
        stage.StepUntil(() => stage.LoadPanel.ActiveSelf && !stage.LoaderCircle.ActiveSelf);
        stage.Menu.StartDownloadVideo();
        stage.StepUntil(() => stage.ActiveScene == "SeaScene");
        Assert.Equal(MenuLibrary.VideoOf("Sea", 2), File.ReadAllBytes(Path.Combine(app.DataRoot, "Sea_2.mp4")));
        Assert.Equal(kept, File.GetLastWriteTimeUtc(Path.Combine(app.DataRoot, "Sea_1.mp4")));
    }

    [Fact]
    public async Task Transfers_keep_their_parts_in_the_cache_and_old_leftovers_are_removed_at_start()
    {
        // The rate limit stretches the transfer over many frames, so the checks below can catch it
        // halfway.
        var served = await MenuLibrary.StartAsync(rateLimit: 150_000);
        await using var _ = served;
        using var app = new TestApp(served);
        // The name follows the pattern of video name, 32 hex digits and ".tmp"; a single step of
        // the menu has to remove it.
        var leftover = Path.Combine(app.DataRoot, "Sea_1.mp4." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllText(leftover, "cut");
        var stage = new MenuStage(app);
        stage.Step();
        Assert.False(File.Exists(leftover));

        stage.Menu.LabelNameSea("Sea");
        stage.StepUntil(() => stage.LoadPanel.ActiveSelf);
        stage.Menu.StartDownloadVideo();
        // Any text other than empty or "0%" means that bytes have arrived, so a part file should
        // exist by now.
        stage.StepUntil(() => stage.Progress2.Text is not ("" or "0%"));
        Assert.DoesNotContain(Directory.GetFiles(app.DataRoot), f => Path.GetFileName(f).StartsWith("Sea_", StringComparison.Ordinal));
        var parts = Path.Combine(app.DataRoot, "cache", "partial");
        Assert.NotEmpty(Directory.GetFiles(parts, "*.part"));
        // Stopping the server mid-transfer forces the batch to end in failure, the case in which
        // temporary files could be left behind.
        await served.StopAsync();
        stage.StepUntil(() => !stage.Menu.IsBatchRunning);
        Assert.Empty(Directory.GetFiles(app.DataRoot, "*.tmp"));
    }
}

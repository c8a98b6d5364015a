/*
 * Follows a story pack through the book menu: the marker that says it needs a download, the size
 * shown on the panel, the confirmed download with its percentage, and the opening of its scene.
 * MenuStage holds the menu with its panel and records the texts and scene times seen while it
 * steps the engine. A rate limit on the server makes a download last long enough to be watched or
 * cut. Lion is the usual subject, and its marker has index 1.
 */
using Quillora.Platform.Delivery;
using Quillora.Tests.Support;

namespace Quillora.Tests.Content;

/// <summary>The pack side of the book menu against a real content server on loopback, each test with a fresh data folder.</summary>
[Collection(Quillora.Tests.Shell.LanguageCodeCollection.Name)]
public sealed class BookMenuPackTests
{
    [Fact]
    public async Task Markers_show_what_needs_a_download_and_follow_the_cache_while_the_menu_is_open()
    {
        await using var served = await MenuLibrary.StartAsync();
        using var app = new TestApp(served);
        var stage = new MenuStage(app);
        // The markers start hidden, so finding them shown proves that Check turned them on.
        foreach (var marker in stage.Markers) marker.SetActive(false);

        // Read before the service has its catalogue: no answer yet is no reason to call a pack cached.
        stage.Menu.Check();
        Assert.All(stage.Markers.Take(12), m => Assert.True(m.ActiveSelf));

        stage.StepFor(1.0);
        Assert.All(stage.Markers.Take(12), m => Assert.True(m.ActiveSelf));

        var download = app.Library!.DownloadDependencies("Lion");
        stage.StepUntil(() => download.IsDone);
        Assert.Equal(DeliveryStatus.Succeeded, download.Status);
        // The test does not call Check again; the menu must notice the cached pack by itself
        // within about a second.
        stage.StepFor(1.05);
        Assert.False(stage.Markers[1].ActiveSelf);
        Assert.All(stage.Markers.Take(12).Where((_, i) => i != 1), m => Assert.True(m.ActiveSelf));
    }

    [Theory]
    [InlineData("Rabbit", "0mb")]
    [InlineData("Wind", "4mb")]
    [InlineData("Lion", "2mb")]
    public async Task A_story_to_download_shows_its_size_in_whole_megabytes(string label, string shown)
    {
        await using var served = await MenuLibrary.StartAsync();
        using var app = new TestApp(served);
        var stage = new MenuStage(app);
        stage.Step();
        stage.Menu.LabelName(label);
        // The panel opens for Rabbit too: its 0mb means a pack of less than a megabyte, not one
        // that is already cached.
        stage.StepUntil(() => stage.LoadPanel.ActiveSelf);
        Assert.Equal(shown, stage.Size.Text);
        Assert.Equal(label, stage.Menu.Label);
    }

    [Fact]
    public async Task A_cached_story_opens_one_frame_after_its_button_without_the_panel()
    {
        await using var served = await MenuLibrary.StartAsync();
        using var app = new TestApp(served);
        var stage = new MenuStage(app);
        var download = app.Library!.DownloadDependencies("Lion");
        // The pack is cached and the catalogue is ready before the press, so the menu has nothing
        // left to wait for and one frame is enough.
        stage.StepUntil(() => download.IsDone && app.Library.Service.IsInitialized);

        stage.Menu.LabelName("Lion");
        Assert.True(stage.LoaderCircle.ActiveSelf);
        Assert.NotEqual("LionScene", stage.ActiveScene);
        stage.Step();
        Assert.Equal("LionScene", stage.ActiveScene);
        Assert.False(stage.LoadPanel.ActiveSelf);
    }

    [Fact]
    public async Task Confirming_shows_a_rising_percentage_then_Done_and_the_scene_two_seconds_later()
    {
        // The limit spreads Lion's roughly 2 MB over about a second, so that several percentages
        // between 0 and 100 can be seen.
        await using var served = await MenuLibrary.StartAsync(rateLimit: 2_000_000);
        using var app = new TestApp(served);
        var stage = new MenuStage(app);
        stage.Menu.LabelName("Lion");
        stage.StepUntil(() => stage.LoadPanel.ActiveSelf);

        stage.Menu.StartLoad();
        // The confirm button is off while the download runs, which prevents a second start, and is
        // on again at Done.
        Assert.False(stage.Yes.Interactable);
        stage.StepUntil(() => stage.Size.Text == "Done");
        var doneAt = app.Engine.Clock.GameTime;
        Assert.True(stage.Yes.Interactable);
        Assert.True(stage.LoaderCircle.ActiveSelf);
        Assert.Equal(1f, stage.Bar1.FillAmount);

        var percentages = stage.ProgressSeen.Select(p => int.Parse(p.TrimEnd('%'))).ToList();
        Assert.All(stage.ProgressSeen, p => Assert.EndsWith("%", p));
        Assert.True(percentages.Count(p => p is > 0 and < 100) >= 3, string.Join(" ", stage.ProgressSeen));
        // A list equal to its sorted copy never falls; repeated values are allowed.
        Assert.Equal(percentages.OrderBy(p => p), percentages);

        stage.StepUntil(() => stage.ActiveScene == "LionScene");
        // A scene can change only on a frame, so the upper bound leaves a little more than one
        // frame of 0.02 s. The lower bound just allows for rounding.
        Assert.InRange(stage.SceneTimes["LionScene"] - doneAt, 2.0 - 1e-6, 2.0 + 0.021);
    }

    [Fact]
    public async Task A_pack_download_cut_by_the_server_shows_the_failure_and_the_retry_completes()
    {
        var served = await MenuLibrary.StartAsync(rateLimit: 1_000_000);
        await using var _ = served;
        using var app = new TestApp(served);
        var stage = new MenuStage(app);
        stage.Menu.LabelName("Lion");
        stage.StepUntil(() => stage.LoadPanel.ActiveSelf);
        stage.Menu.StartLoad();
        // Waiting for a tenth of the bar puts the cut in the middle of the pack and not before its
        // first byte.
        stage.StepUntil(() => stage.Bar1.FillAmount > 0.1f);
        await served.StopAsync();

        stage.StepUntil(() => stage.RetryBT.ActiveSelf);
        // A short message in the status box; the exception with its trace in the log.
        Assert.StartsWith("Download failed: ", stage.Status.Text);
        Assert.DoesNotContain("Exception", stage.Status.Text);
        Assert.Contains(app.Log.Texts(), t => t.StartsWith("book menu: \"Lion\": ", StringComparison.Ordinal) && t.Contains("ContentDeliveryException") && t.Contains(" at "));
        Assert.False(stage.Yes.Interactable);
        // The wait is longer than the two seconds between Done and the scene, so an opening
        // wrongly scheduled by the failed download would show up.
        stage.StepFor(2.5);
        Assert.NotEqual("LionScene", stage.ActiveScene);
        Assert.DoesNotContain(stage.StatusSeen, s => s.Contains("Done"));
        // Nothing of the cut file counts as cached: the pack still has its whole size to fetch, less what a resume keeps.
        var left = app.Library!.GetDownloadSize("Lion");
        stage.StepUntil(() => left.IsDone);
        Assert.True(left.Result > 0);
        var files = Path.Combine(app.DataRoot, "cache", "files");
        // GetFiles throws on a missing folder, hence the Exists check first; a missing folder also
        // means that no cut file was kept.
        Assert.False(Directory.Exists(files) && Directory.GetFiles(files, "padding.txt", SearchOption.AllDirectories).Length > 0);

        await served.RestartAsync();
        // The server must be back before the retry, which then runs to the scene without a new
        // confirmation.
        stage.Menu.Retry();
        Assert.False(stage.RetryBT.ActiveSelf);
        stage.StepUntil(() => stage.ActiveScene == "LionScene");
        Assert.Equal("Done", stage.Size.Text);
    }
}

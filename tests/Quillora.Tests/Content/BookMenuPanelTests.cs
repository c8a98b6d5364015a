/*
 * Checks that the single download panel keeps the state of each book apart. FailedLionAsync
 * prepares a menu in which Lion's download was cut, and the tests then switch to another book,
 * retry, or let a download run on behind the panel. Further tests load the real menu scene to see
 * whether a failure message fits its box, and check how a colouring book adds up its pack and
 * videos and moves its video bar. Waits are made on what the panel shows, since sizes arrive some
 * frames after a choice.
 */
using Quillora.Platform.Delivery;
using Quillora.Platform.Engine.SceneData;
using Quillora.Platform.Ui;
using Quillora.Tests.Support;

namespace Quillora.Tests.Content;

/// <summary>
/// The download panel stands for the book shown: after one book's download failed or while it runs, another book
/// gets its own title, bars, confirm and retry buttons. Real content server on loopback, fresh data folder each.
/// </summary>
[Collection(Quillora.Tests.Shell.LanguageCodeCollection.Name)]
public sealed class BookMenuPanelTests
{
    /// <summary>
    /// Five steps up lead from the usual output folder (bin, configuration, framework) through the
    /// test project and the tests folder to the root that holds content.
    /// </summary>
    private static string ScenesFolder => Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "scenes");

    /// <summary>Lion's download cut by a stopped server; the server back afterwards.</summary>
    private static async Task<(ServedLibrary Served, TestApp App, MenuStage Stage)> FailedLionAsync()
    {
        var served = await MenuLibrary.StartAsync(rateLimit: 1_000_000);
        var app = new TestApp(served);
        var stage = new MenuStage(app);
        stage.Menu.LabelName("Lion");
        stage.StepUntil(() => stage.LoadPanel.ActiveSelf);
        Assert.Equal("Book of Lion", stage.PackTitle.Text);
        stage.Menu.StartLoad();
        // The server stops part way through the pack, so the menu has real progress on the bar
        // that the next book must not inherit.
        stage.StepUntil(() => stage.Bar1.FillAmount > 0.1f);
        await served.StopAsync();
        stage.StepUntil(() => stage.RetryBT.ActiveSelf);
        await served.RestartAsync();
        // The caller takes over the server and the app and must dispose of both.
        return (served, app, stage);
    }

    [Fact]
    public async Task After_a_failed_download_the_next_book_has_its_own_title_bar_and_an_enabled_download()
    {
        var (served, app, stage) = await FailedLionAsync();
        await using var _ = served;
        // Using declarations are disposed in reverse order, so the app goes before the server it
        // talks to.
        using var __ = app;

        stage.Menu.LabelName("Wind");
        // The size arrives after a probe, so the panel is read once Wind's own 4mb is shown and
        // not Lion's last text.
        stage.StepUntil(() => stage.Size.Text == "4mb");
        Assert.Equal("Book of Wind", stage.PackTitle.Text);
        Assert.True(stage.Yes.Interactable);
        Assert.Equal(0f, stage.Bar1.FillAmount);
        Assert.Equal("", stage.Progress.Text);
        Assert.False(stage.RetryBT.ActiveSelf);
        Assert.Equal("", stage.Status.Text);

        // Back on Lion, its failure and its retry are there again.
        stage.Menu.LabelName("Lion");
        // The exact size is left open, as a resumed download may have less to fetch than the full
        // pack.
        stage.StepUntil(() => stage.Size.Text.EndsWith("mb", StringComparison.Ordinal));
        Assert.True(stage.RetryBT.ActiveSelf);
        Assert.StartsWith("Download failed: ", stage.Status.Text);
        Assert.False(stage.Yes.Interactable);
        stage.Menu.Retry();
        stage.StepUntil(() => stage.ActiveScene == "LionScene");
    }

    [Fact]
    public async Task Retry_acts_on_the_book_shown_and_never_opens_the_failed_one_behind_it()
    {
        var (served, app, stage) = await FailedLionAsync();
        await using var _ = served;
        using var __ = app;

        stage.Menu.LabelName("Wind");
        stage.StepUntil(() => stage.Size.Text == "4mb");
        // Wind has no failure to retry, so this press must do nothing, least of all restart Lion.
        stage.Menu.Retry();
        stage.StepFor(3);
        Assert.DoesNotContain("LionScene", stage.SceneTimes.Keys);
        var left = app.Library!.GetDownloadSize("Lion");
        stage.StepUntil(() => left.IsDone);
        // A size above zero means Lion's pack is still not cached. The scene check alone would
        // miss a download that ran silently and opened nothing.
        Assert.True(left.Result > 0, "the failed Lion pack was fetched behind the Wind panel");

        // Wind's own download opens Wind.
        stage.Menu.StartLoad();
        stage.StepUntil(() => stage.ActiveScene == "WindScene");
    }

    [Fact]
    public async Task A_download_left_running_behind_another_book_completes_without_taking_the_panel_or_the_scene()
    {
        await using var served = await MenuLibrary.StartAsync(rateLimit: 2_000_000);
        using var app = new TestApp(served);
        var stage = new MenuStage(app);
        stage.Menu.LabelName("Lion");
        stage.StepUntil(() => stage.LoadPanel.ActiveSelf);
        stage.Menu.StartLoad();
        // The download must be under way before the book changes; the slow server leaves most of
        // the pack still to come.
        stage.StepUntil(() => stage.Bar1.FillAmount > 0.05f);

        // Sea chosen and left at once: its size probe ends behind Rabbit's panel and takes its busy indicator with it.
        stage.Menu.LabelNameSea("Sea");
        stage.Step();
        stage.Menu.LabelName("Rabbit");
        stage.StepUntil(() => stage.Size.Text == "0mb");
        stage.StepFor(0.5);
        Assert.False(stage.LoaderCircle.ActiveSelf);
        Assert.Equal("0mb", stage.Size.Text);
        Assert.Equal(0f, stage.Bar1.FillAmount);
        Assert.True(stage.Yes.Interactable);
        // Each poll asks for the size anew and accepts just an answer that is finished and zero,
        // which means that Lion's whole pack is in the cache.
        stage.StepUntil(() => app.Library!.GetDownloadSize("Lion") is { IsDone: true, Result: 0 });
        // Three seconds go past the two-second delay before a scene opens, so a late opening of
        // Lion would be caught.
        stage.StepFor(3);
        Assert.DoesNotContain("LionScene", stage.SceneTimes.Keys);
        Assert.Equal(0f, stage.Bar1.FillAmount);
        Assert.Equal("Book of Rabbit", stage.PackTitle.Text);
        stage.StepFor(1.1);
        // The finished download still counts for its own book: Lion's marker goes out even though
        // another panel was open.
        Assert.False(stage.Markers[1].ActiveSelf);
    }

    [Fact]
    public async Task A_failed_download_in_the_book_menu_scene_fits_its_message_in_the_status_box_and_logs_the_whole_text()
    {
        await using var served = await MenuLibrary.StartAsync();
        using var app = new TestApp(served);
        UiAssets.Of(app.Engine).ContentRoot = Path.GetFullPath(Path.Combine(ScenesFolder, ".."));
        app.Engine.Scenes.Register(new SceneFileSource("BookMenu", Path.Combine(ScenesFolder, "BookMenu.json"), app.Engine.Registry));
        app.Engine.Scenes.BeginLoad("BookMenu");
        app.Engine.Step(0.02);
        var init = app.Library!.Initialize();
        // The catalogue is loaded while the server runs, so the later failure comes from the pack
        // and not from the start of the service.
        app.RunUntil(() => init.IsDone);
        Assert.True(app.Engine.Find("Canvas/Books/Lion")!.Get<UiButton>()!.Press());
        // Find passes over inactive objects, so a result other than null means that the panel has
        // been opened.
        app.RunUntil(() => app.Engine.Find("Canvas/loadPanel") is not null);
        var title = app.Engine.Find("Canvas/loadPanel/PackTitle")!.Get<UiText>()!;
        Assert.Equal("The Lion and the Mouse", title.Text);

        // The size has been answered by now, so stopping the server here makes the confirmed
        // download itself fail.
        await served.StopAsync();
        Assert.True(app.Engine.Find("Canvas/loadPanel/yessBt")!.Get<UiButton>()!.Press());
        app.RunUntil(() => app.Engine.Find("Canvas/retryBT") is not null, maxFrames: 3000);
        // The layout is computed at once, so that LayoutResult belongs to the message just set.
        UiSystem.Of(app.Engine).ForceLayout();
        var status = app.Engine.Find("Canvas/StatusBox/downloadSatus")!.Get<UiText>()!;
        Assert.StartsWith("Download failed: ", status.Text);
        Assert.NotNull(status.LayoutResult);
        // The box in the scene file has a fixed place on the screen; a longer message or a smaller
        // box would fail here.
        Assert.False(status.LayoutResult!.Overflows, $"the status runs out of its box: {status.Text}");
        Assert.Contains(app.Log.Texts(), t => t.Contains("ContentDeliveryException", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_colouring_book_counts_its_pack_and_its_videos()
    {
        // Land: a pack of about 1 MB and one video of 400 kB; the videos alone would read 0mb.
        await using var served = await MenuLibrary.StartAsync(landPackBytes: 1_000_000);
        using var app = new TestApp(served);
        var stage = new MenuStage(app);
        stage.Step();
        stage.Menu.LabelNameLand("Land");
        stage.StepUntil(() => stage.Size.Text.EndsWith("mb", StringComparison.Ordinal) && !stage.LoaderCircle.ActiveSelf);
        // The size field holds the bytes of the videos alone, while the text adds the pack:
        // 1,000,000 + 400,000 bytes are shown as 1mb.
        Assert.Equal(MenuLibrary.VideoBytes, stage.Menu.size);
        Assert.Equal("1mb", stage.Size.Text);
        Assert.Equal("Book of Land", stage.PackTitle.Text);
    }

    [Fact]
    public async Task The_video_bar_moves_with_the_bytes_of_each_file()
    {
        // About half a second a file: the bar must be seen part way through each.
        await using var served = await MenuLibrary.StartAsync(rateLimit: 800_000);
        using var app = new TestApp(served);
        var stage = new MenuStage(app);
        stage.Step();
        stage.Menu.LabelNameSea("Sea");
        // The panel can open while sizes are still being fetched; the hidden loader circle shows
        // that the probes have ended.
        stage.StepUntil(() => stage.LoadPanel.ActiveSelf && !stage.LoaderCircle.ActiveSelf);
        stage.Menu.StartDownloadVideo();
        stage.StepUntil(() => !stage.Menu.IsBatchRunning);
        // A bar that moved only when a file was complete would jump from 0 to 100 and give no
        // value in between.
        var between = stage.Progress2Seen.Select(p => int.Parse(p.TrimEnd('%'))).Count(p => p is > 0 and < 100);
        Assert.True(between >= 3, "percentages seen: " + string.Join(" ", stage.Progress2Seen));
        Assert.Contains("100%", stage.Progress2Seen);
    }
}

/*
 * Checks how a page video's time is turned into minute and second labels, and how the tracker, the
 * page's handler and the player act together when the page is lost and found. The tests send
 * statuses straight to the handler, with no camera or recognizer, and step the engine by hand.
 * VideoPage builds the page with or without a handler, which decides whether anything can start
 * the video.
 */
using Quillora.Ar;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tracking;
using Quillora.Platform.Video;
using Quillora.Tests.Support;

namespace Quillora.Tests.Ar;

/// <summary>The page video: time labels, and playback across lost and found.</summary>
public sealed class VideoTrackerTests
{
    /// <summary>
    /// Fractions are cut, not rounded (59.9 gives 59), and minutes do not roll over into hours:
    /// 3725 s is 62 × 60 + 5, so "62" and "05", and 7500.4 s needs three digits for its 125
    /// minutes.
    /// </summary>
    [Theory]
    [InlineData(0.0, "00", "00")]
    [InlineData(7.99, "00", "07")]
    [InlineData(59.9, "00", "59")]
    [InlineData(60.0, "01", "00")]
    [InlineData(3725.0, "62", "05")]
    [InlineData(7500.4, "125", "00")]
    public void TheTimeShowsWholeMinutesAndSecondsWithTwoDigitsAtLeast(double seconds, string minutes, string secondsText)
    {
        Assert.Equal((minutes, secondsText), VideoTracker.TimeTexts(seconds));
    }

    [Fact]
    public void LosingThePagePausesTheVideoAndFreezesTheLabelsAndFindingItResumes()
    {
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        var (handler, player, tracker) = VideoPage(engine, withHandler: true);
        // One frame runs before the first status, so the components have had their first frame
        // when the handler reports.
        engine.Step(0.02);
        handler!.HandleStatus(TrackingStatus.NoPose);
        Assert.False(player.IsPlaying || player.IsPreparing);

        handler.HandleStatus(TrackingStatus.Tracked);
        DemoVideo.StepUntil(engine, () => player.IsPlaying);
        // Thirteen steps of 0.1 s bring the video to about 1.3 s, which shows as second 01.
        for (var i = 0; i < 13; i++) engine.Step(0.1);
        Assert.Equal(("00", "01"), (tracker.currentMinutes!.Text, tracker.currentSeconds!.Text));

        handler.HandleStatus(TrackingStatus.NoPose);
        var pausedAt = player.Time;
        // A full second passes while the page is lost, enough to change the seconds label if the
        // video or the label went on running.
        for (var i = 0; i < 10; i++) engine.Step(0.1);
        Assert.Equal(pausedAt, player.Time);
        Assert.Equal("01", tracker.currentSeconds.Text);

        handler.HandleStatus(TrackingStatus.Tracked);
        // About 1.3 s plus 0.8 s is 2.1 s, so the label moves on to 02 only if playback resumed
        // from the paused time.
        for (var i = 0; i < 8; i++) engine.Step(0.1);
        Assert.Equal(pausedAt + 0.8, player.Time, 6);
        Assert.Equal("02", tracker.currentSeconds.Text);
        // The log also holds other texts, so only these two words are kept; their order shows one
        // entry for each status sent, the first loss included.
        Assert.Equal(["lost", "tracked", "lost", "tracked"], engine.Log.Texts().Where(t => t is "lost" or "tracked"));
        DemoVideo.RemoveAll(engine);
    }

    [Fact]
    public void WithoutAHandlerTheVideoNeverStartsByItself()
    {
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        var (_, player, tracker) = VideoPage(engine, withHandler: false);
        for (var i = 0; i < 10; i++) engine.Step(0.1);
        Assert.Null(tracker.trackableBehaviour);
        Assert.False(player.IsPlaying || player.IsPreparing);
        Assert.Equal("", tracker.currentMinutes!.Text);
    }

    [Fact]
    public void AnObjectWithoutAVideoPlayerIsNamedInAWarning()
    {
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        engine.CreateObject("screenless").Add<VideoTracker>();
        engine.Step(0.1);
        engine.Step(0.1);
        Assert.Contains(engine.Log.Texts(LogLevel.Warning), t => t.Contains("\"screenless\": the object has no video player"));
    }

    /// <summary>
    /// Puts handler, player and tracker on one object and the labels on its children. The handler
    /// is added before the tracker, and the labels are set before any frame runs. The returned
    /// handler is null when none was asked for.
    /// </summary>
    private static (TargetEventHandler? Handler, VideoPlayer Player, VideoTracker Tracker) VideoPage(GameEngine engine, bool withHandler)
    {
        var page = engine.CreateObject("videoPage");
        var handler = withHandler ? page.Add<TargetEventHandler>() : null;
        var player = DemoVideo.AddPlayer(page);
        var tracker = page.Add<VideoTracker>();
        tracker.currentMinutes = engine.CreateObject("Minutes", page).Add<TextLabel3D>();
        tracker.currentSeconds = engine.CreateObject("Seconds", page).Add<TextLabel3D>();
        return (handler, player, tracker);
    }
}

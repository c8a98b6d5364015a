/*
 * Follows a page's narration as the page is found, lost and found again. One test runs the whole
 * chain from the virtual desk picture through the tracker; the others have no camera and report
 * the tracking status by hand, which makes each change immediate.
 */
using Quillora.Ar;
using Quillora.Platform.Audio;
using Quillora.Platform.Tracking;
using Quillora.Tests.Support;

namespace Quillora.Tests.Ar;

/// <summary>Page narration across the page leaving and coming back into view.</summary>
public sealed class AudioTrackableTests
{
    [Fact]
    public void NarrationPausesWhenThePageGoesAndResumesWhereItStopped()
    {
        using var stage = new ArStage();
        stage.Desk.ShowNoPage();
        var page = stage.AddPage<AudioTrackable>("page3", 21);
        var narration = ArStage.AddSound(page.Owner, 10);
        stage.Frames(5);
        Assert.Equal(AudioPlayState.Stopped, narration.PlayState);

        stage.Desk.ShowPage(0);
        stage.FramesUntil(() => narration.IsPlaying, 5);
        stage.Frames(30);
        stage.Desk.ShowNoPage();
        // The tracker holds on to a vanished page for a number of frames, so the pause comes late;
        // five more frames are allowed on top.
        stage.FramesUntil(() => narration.PlayState == AudioPlayState.Paused, PageRecognizer.ExtendedTrackingFrames + 5);
        var pausedAt = narration.Time;
        Assert.InRange(pausedAt, 1.0, 2.0);

        stage.Frames(30);
        Assert.Equal(pausedAt, narration.Time);
        stage.Desk.ShowPage(0);
        stage.FramesUntil(() => narration.IsPlaying, 5);
        // Playback may already have advanced when the condition is seen, so up to two frames
        // beyond the paused position are accepted.
        Assert.InRange(narration.Time, pausedAt, pausedAt + 2 * ArStage.FrameSeconds);
    }

    [Fact]
    public void ANarrationThatEndedStartsAgainFromTheBeginningOnTheNextFound()
    {
        using var stage = new ArStage(withCamera: false);
        var page = stage.AddPage<AudioTrackable>("page1", 22);
        var narration = ArStage.AddSound(page.Owner, 0.3);
        page.ReportStatus(TrackingStatus.Tracked);
        Assert.True(narration.IsPlaying);
        // Half a second of steps outlasts the 0.3 s sound, so it ends by itself.
        for (var i = 0; i < 5; i++) stage.Engine.Step(0.1);
        Assert.Equal(AudioPlayState.Stopped, narration.PlayState);

        page.ReportStatus(TrackingStatus.NoPose);
        // Losing the page must not turn a finished narration into a paused one, or the next find
        // would resume at its end.
        Assert.Equal(AudioPlayState.Stopped, narration.PlayState);
        page.ReportStatus(TrackingStatus.Tracked);
        Assert.True(narration.IsPlaying);
        Assert.Equal(0, narration.Time);
    }

    [Fact]
    public void APageWithoutAnAudioSourceStillShowsAndHidesItsContent()
    {
        using var stage = new ArStage(withCamera: false);
        var page = stage.AddPage<AudioTrackable>("page1", 23);
        var handler = page.Owner.Get<AudioTrackable>()!;
        var events = new List<string>();
        handler.TargetFoundEvent.AddListener(() => events.Add("found"));
        handler.TargetLostEvent.AddListener(() => events.Add("lost"));
        // A loss reported before the page was ever found still raises the lost event.
        page.ReportStatus(TrackingStatus.NoPose);
        page.ReportStatus(TrackingStatus.Tracked);
        Assert.Equal(["lost", "found"], events);
    }
}

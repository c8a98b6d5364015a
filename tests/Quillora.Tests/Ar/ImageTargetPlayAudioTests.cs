/*
 * Drives two page components, ImageTargetPlayAudio and AudioPlayerVRB, through a simulated desk.
 * Showing the page changes the tracking status, covering the vbroar region presses the virtual
 * button, and the tests then read the sound, the animation and the log. The first component reacts
 * to tracking and to presses, the second to presses alone.
 */
using Quillora.Ar;
using Quillora.Platform.Animation;
using Quillora.Platform.Audio;
using Quillora.Platform.Tracking;
using Quillora.Tests.Support;

namespace Quillora.Tests.Ar;

public sealed class ImageTargetPlayAudioTests
{
    private static readonly VirtualButtonRegion Button = new("vbroar", 0.1, 0.55, 0.2, 0.25);

    [Fact]
    public void FoundPlaysTheOnlyClipLostLogsAndAPressPlaysTheSoundFromTheStart()
    {
        using var stage = new ArStage();
        var page = stage.AddPage<TargetEventHandler>("lionPage", 31, Button);
        var sound = ArStage.AddSound(page.Owner, 5, "roar");
        var model = stage.Engine.CreateObject("Lion", page.Owner);
        var animation = model.Add<ClipAnimation>();
        var bite = new TransformClip("bite", 1, false, 0, []);
        animation.AddClip(bite);
        var player = page.Owner.Add<ImageTargetPlayAudio>();
        player.animClip.Add(bite);

        stage.FramesUntil(() => page.Status == TrackingStatus.Tracked, 10);
        // The test fills only animClip; the handler, the animation on the child model and the
        // sound are found by the component itself.
        Assert.Same(page.Owner.Get<TargetEventHandler>(), player.mTrackableBehaviour);
        Assert.Same(animation, player.animations);
        Assert.Same(sound, player.audioSource);
        Assert.True(animation.IsPlaying("bite"));
        Assert.False(sound.IsPlaying);

        // The sound is started by hand and run for 15 frames so that it is past its beginning; the
        // small Time after the press then shows a restart, not a sound that simply went on.
        sound.Play();
        stage.Frames(15);
        stage.Desk.Cover("vbroar");
        stage.FramesUntil(() => page.Buttons[0].IsPressed, 10);
        Assert.True(sound.IsPlaying);
        Assert.True(sound.Time < 0.1);

        stage.Desk.ShowNoPage();
        stage.FramesUntil(() => page.Status == TrackingStatus.NoPose, 30);
        Assert.Contains("lost", stage.Log.Texts());
    }

    [Fact]
    public void APageWithoutButtonAnimationOrHandlerSkipsThoseSteps()
    {
        using var stage = new ArStage();
        var bare = stage.Engine.CreateObject("bare");
        var player = bare.Add<ImageTargetPlayAudio>();
        stage.Frames(2);
        Assert.Null(player.vrb);
        Assert.Null(player.mTrackableBehaviour);
        // Both callbacks are called directly, without a handler, animation or sound on the object
        // and with a null button; they must pass without logging an error.
        player.TargetFound();
        player.OnButtonPressed(null!);
        Assert.Empty(stage.Log.Texts(Quillora.Platform.Engine.LogLevel.Error));
    }

    [Fact]
    public void AudioPlayerVrbPlaysOnPressesOnlyAndIgnoresTracking()
    {
        using var stage = new ArStage();
        var page = stage.AddPage<TargetEventHandler>("birdPage", 32, Button);
        var sound = ArStage.AddSound(page.Owner, 5, "tweet");
        page.Owner.Add<AudioPlayerVRB>();
        stage.FramesUntil(() => page.Status == TrackingStatus.Tracked, 10);
        // Extra frames after the page is found give a wrongly started sound the chance to show
        // itself.
        stage.Frames(3);
        Assert.False(sound.IsPlaying);

        stage.Desk.Cover("vbroar");
        stage.FramesUntil(() => sound.IsPlaying, 10);
        // Lifting the hand ends the press but must not stop the sound it started.
        stage.Desk.Uncover();
        stage.FramesUntil(() => !page.Buttons[0].IsPressed, 10);
        Assert.True(sound.IsPlaying);
        Assert.DoesNotContain("lost", stage.Log.Texts());
    }
}

using Quillora.Platform.Audio;
using Quillora.Platform.Tracking;

/// <summary>
/// A page handler that plays the page's narration while the page is shown: the first audio source under the target
/// plays on found (resuming where it was paused) and pauses on lost, before the default found and lost steps.
/// </summary>
public class AudioTrackable : TargetEventHandler
{
    protected override void OnTrackingFound()
    {
        Owner.FindFirstBelow<AudioSource>()?.Play();
        base.OnTrackingFound();
    }

    protected override void OnTrackingLost()
    {
        Owner.FindFirstBelow<AudioSource>()?.Pause();
        base.OnTrackingLost();
    }
}

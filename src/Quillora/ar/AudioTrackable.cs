using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Tracking;

/// <summary>
/// A page handler that plays the page's narration while the page is shown: the first audio source under the target
/// plays on found (resuming where it was paused) and pauses on lost, before the default found and lost steps.
/// </summary>
public class AudioTrackable : TargetEventHandler
{
    protected override void OnTrackingFound()
    {
        var source = Owner.FindFirstBelow<AudioSource>();
        source?.Play();
        // One line per change lets scripted runs follow the narration from outside.
        if (source is not null) Log.Info(FormattableString.Invariant($"target \"{Owner.Name}\" found: narration \"{source.Clip?.Name}\" playing at {source.Time:0.00} s"));
        base.OnTrackingFound();
    }

    protected override void OnTrackingLost()
    {
        var source = Owner.FindFirstBelow<AudioSource>();
        var wasPlaying = source?.IsPlaying == true;
        source?.Pause();
        if (wasPlaying) Log.Info(FormattableString.Invariant($"target \"{Owner.Name}\" lost: narration \"{source!.Clip?.Name}\" paused at {source.Time:0.00} s"));
        base.OnTrackingLost();
    }
}

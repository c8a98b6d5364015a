using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Tracking;

namespace Quillora.Ar;

/// <summary>
/// A page handler that plays the page's narration while the page is shown: the page's "Narration" source, else the
/// first audio source under the target, plays on found (resuming where it was paused) and pauses on lost, before the
/// default found and lost steps. A page that also plays a video carries the video's sound on the page itself; its
/// "Narration" child keeps the reading apart from it.
/// A page that only extended tracking still holds (it left the view moments ago) counts as lost as soon as another
/// page is in view, so two narrations never play together while the camera moves from one page to the next.
/// </summary>
public class AudioTrackable : TargetEventHandler
{
    protected override void OnTrackingFound()
    {
        foreach (var held in Engine.FindAllOfType<TargetEventHandler>())
            if (held != this && IsHeldOnly(held)) held.HandleStatus(TrackingStatus.NoPose);
        var source = Narration();
        source?.Play();
        // One line per change lets scripted runs follow the narration from outside.
        if (source is not null) Log.Info(FormattableString.Invariant($"target \"{Owner.Name}\" found: narration \"{source.Clip?.Name}\" playing at {source.Time:0.00} s"));
        base.OnTrackingFound();
    }

    protected override void OnTrackingLost()
    {
        var source = Narration();
        var wasPlaying = source?.IsPlaying == true;
        source?.Pause();
        if (wasPlaying) Log.Info(FormattableString.Invariant($"target \"{Owner.Name}\" lost: narration \"{source!.Clip?.Name}\" paused at {source.Time:0.00} s"));
        base.OnTrackingLost();
    }

    // The other order: this page went out of view after the next page was found (both in one frame's reports).
    protected override void OnFrame()
    {
        if (!IsHeldOnly(this)) return;
        if (Engine.FindAllOfType<TargetEventHandler>().Any(h => h != this && h.IsShown && h.LastStatus is TrackingStatus.Tracked or TrackingStatus.Limited))
            HandleStatus(TrackingStatus.NoPose);
    }

    private AudioSource? Narration() => NarrationOf(Owner);

    /// <summary>A page's narration: its "Narration" child's source, else the first audio source under it.</summary>
    public static AudioSource? NarrationOf(SceneObject page) => page.FindChild("Narration")?.Get<AudioSource>() ?? page.FindFirstBelow<AudioSource>();

    private static bool IsHeldOnly(TargetEventHandler handler) => handler.IsShown && handler.LastStatus == TrackingStatus.ExtendedTracked;
}

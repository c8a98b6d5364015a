using Quillora.Platform.Tracking;
using Quillora.Platform.Video;

namespace Quillora.Ar;

/// <summary>
/// A page handler that plays the page's video while the page is shown: the first video player under the target plays
/// on found (resuming a paused video) and pauses on lost, before the default found and lost steps.
/// </summary>
public class VideoTrackable : TargetEventHandler
{
    protected override void OnTrackingFound()
    {
        Owner.FindFirstBelow<VideoPlayer>()?.Play();
        base.OnTrackingFound();
    }

    protected override void OnTrackingLost()
    {
        Owner.FindFirstBelow<VideoPlayer>()?.Pause();
        base.OnTrackingLost();
    }
}

using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;
using Quillora.Platform.Video;

namespace Quillora.Ar;

/// <summary>
/// Shows the frames of a video player on another object's mesh (the page's printed screen), for a page video whose
/// player sits on the page object beside the page's handler, as <see cref="VideoTracker"/> needs. The player is the
/// one on this object unless set.
/// </summary>
public class PageVideoScreen : Component
{
    public VideoPlayer? videoPlayer;
    public MeshRenderer? screen;

    protected override void OnFirstFrame()
    {
        videoPlayer ??= Get<VideoPlayer>();
        if (videoPlayer is null || screen?.Material is null)
        {
            Log.Warning($"PageVideoScreen on \"{Owner.Path}\": {(videoPlayer is null ? "no video player" : "the screen has no mesh renderer with a material")}");
            return;
        }
        videoPlayer.TargetMaterial = screen.Material;
        if (videoPlayer.Texture is { } frame) screen.Material.MainTexture = frame;
    }
}

/*
 * Throws when a target image's size differs from the camera's frames.
 */
using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>Checks shared by the camera sources.</summary>
internal static class CameraFrames
{
    public static void CheckSize(ImageData target, int width, int height)
    {
        // Keep the exception type: CameraFeed.CurrentFrame catches ArgumentException from a read
        // and skips the frame.
        if (target.Width != width || target.Height != height)
            throw new ArgumentException($"the camera delivers {width}x{height} frames, the image is {target.Width}x{target.Height}", nameof(target));
    }
}

using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>Where camera frames come from: a webcam, a recorded video or the virtual desk.</summary>
public interface ICameraSource : IDisposable
{
    /// <summary>How the source is named in logs and on screen ("virtual", "webcam:0", "file:desk.mp4").</summary>
    string Description { get; }

    /// <summary>Opens the camera; throws <see cref="CameraOpenException"/> with a clear message when it cannot.</summary>
    void Open();

    /// <summary>Frame width in pixels once opened; every frame has this size.</summary>
    int Width { get; }

    /// <summary>Frame height in pixels once opened.</summary>
    int Height { get; }

    /// <summary>The newest frame since the last call, or null when none has arrived.</summary>
    ImageData? Capture();
}

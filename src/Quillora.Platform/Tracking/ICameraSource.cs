using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>Where camera frames come from: a webcam, a recorded video or the virtual desk.</summary>
public interface ICameraSource : IDisposable
{
    /// <summary>What the source is, for log lines ("webcam 0", "video file PATH", "virtual desk").</summary>
    string Description { get; }

    /// <summary>True between a successful open and close.</summary>
    bool IsOpen { get; }

    /// <summary>Frame width in pixels; 0 until opened.</summary>
    int Width { get; }

    /// <summary>Frame height in pixels; 0 until opened.</summary>
    int Height { get; }

    /// <summary>Opens the source; on failure returns false with a message that says what went wrong and leaves the source closed.</summary>
    bool TryOpen(out string? error);

    /// <summary>Copies the latest frame into an image of the source's size; false when no new frame is available.</summary>
    bool TryReadFrame(ImageData target);

    /// <summary>Closes the source; opening again is allowed.</summary>
    void Close();
}

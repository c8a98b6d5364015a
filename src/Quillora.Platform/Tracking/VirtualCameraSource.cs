using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>A camera that films the virtual desk: every read renders a new frame of the desk as it is now.</summary>
public sealed class VirtualCameraSource : ICameraSource
{
    /// <summary>A camera over the desk; the caller keeps and disposes the desk.</summary>
    public VirtualCameraSource(VirtualDesk desk) => Desk = desk;

    /// <summary>The desk being filmed; scripts and the mouse move its page.</summary>
    public VirtualDesk Desk { get; }

    public string Description => "virtual desk";
    public bool IsOpen { get; private set; }
    public int Width => IsOpen ? Desk.Width : 0;
    public int Height => IsOpen ? Desk.Height : 0;

    public bool TryOpen(out string? error)
    {
        IsOpen = true;
        error = null;
        return true;
    }

    public bool TryReadFrame(ImageData target)
    {
        if (!IsOpen) return false;
        CameraFrames.CheckSize(target, Desk.Width, Desk.Height);
        Desk.RenderInto(target);
        return true;
    }

    public void Close() => IsOpen = false;

    /// <summary>Closes the source; the desk belongs to whoever made it.</summary>
    public void Dispose() => Close();
}

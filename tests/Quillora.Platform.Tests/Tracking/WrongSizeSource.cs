using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

/// <summary>
/// The virtual desk behind a faulty driver that now and then has a frame of another size than it announced, refused
/// the way the sources refuse a mismatched image (a fault the desk itself cannot make).
/// </summary>
internal sealed class WrongSizeSource(VirtualDeskCamera desk, params int[] badCalls) : ICameraSource
{
    private int _calls;

    public string Description => "faulty";

    public bool IsOpen => desk.IsOpen;

    public int Width => desk.Width;

    public int Height => desk.Height;

    public bool TryOpen(out string? error) => desk.TryOpen(out error);

    public bool TryReadFrame(ImageData target)
    {
        if (badCalls.Contains(_calls++)) throw new ArgumentException($"the camera delivers 320x240 frames, the image is {target.Width}x{target.Height}", nameof(target));
        return desk.TryReadFrame(target);
    }

    public void Close() => desk.Close();

    public void Dispose() => desk.Dispose();
}

using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

/// <summary>
/// The virtual desk behind a faulty driver that hands out frames of another size now and then (a fault the desk
/// itself cannot make).
/// </summary>
internal sealed class WrongSizeSource(VirtualDeskCamera desk, params int[] badCalls) : ICameraSource
{
    private int _calls;

    public string Description => "faulty";

    public int Width => desk.Width;

    public int Height => desk.Height;

    public void Open() => desk.Open();

    public ImageData? Capture()
    {
        var frame = desk.Capture();
        return badCalls.Contains(_calls++) ? new ImageData(320, 240) : frame;
    }

    public void Dispose() => desk.Dispose();
}

using Quillora.Platform.Engine;

namespace Quillora.Platform.Tests.Tracking;

/// <summary>Counts its frame calls: content under a lost page must keep running.</summary>
public sealed class FrameCounter : Component
{
    public int Frames { get; private set; }

    protected override void OnFrame() => Frames++;
}

using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

/// <summary>A default handler that notes each found ("F") and lost ("L") it runs, then does the default steps.</summary>
public sealed class RecordingHandler : TargetEventHandler
{
    public List<string> Calls { get; } = new();

    public string Journal => string.Join(" ", Calls);

    protected override void OnTrackingFound()
    {
        Calls.Add("F");
        base.OnTrackingFound();
    }

    protected override void OnTrackingLost()
    {
        Calls.Add("L");
        base.OnTrackingLost();
    }
}

using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

/// <summary>A virtual-button handler that writes "press NAME" and "release NAME" into a journal.</summary>
internal sealed class ButtonJournal(string label = "") : IVirtualButtonHandler
{
    public List<string> Entries { get; } = new();

    public void OnButtonPressed(VirtualButton button) => Entries.Add($"{label}press {button.ButtonName}");

    public void OnButtonReleased(VirtualButton button) => Entries.Add($"{label}release {button.ButtonName}");
}

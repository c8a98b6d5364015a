namespace Quillora.Platform.Tracking;

/// <summary>Receives the presses and releases of the virtual buttons it is added to.</summary>
public interface IVirtualButtonHandler
{
    /// <summary>The button became covered.</summary>
    void OnButtonPressed(VirtualButton button);

    /// <summary>The button was uncovered (or its page stopped being tracked while it was pressed).</summary>
    void OnButtonReleased(VirtualButton button);
}

using Quillora.Platform.Engine;

namespace Quillora.Platform.Ui;

/// <summary>
/// A button: the pointer pressed and released on it fires <see cref="OnClick"/> (its scene bindings, then code
/// listeners) when it is interactable. Its label is any text widget on or below it.
/// </summary>
public sealed class UiButton : UiSelectable
{
    /// <summary>Fired on each click.</summary>
    public UiEvent OnClick { get; set; } = new();

    /// <summary>Clicks the button as the pointer would, if it is interactable and active; returns whether it fired.</summary>
    public bool Press()
    {
        if (!AcceptsPointer) return false;
        OnClick.Invoke();
        return true;
    }

    /// <summary>The first text widget on or below the button, or null.</summary>
    public UiText? Label => Owner.FindFirstBelow<UiText>();

    internal override void PointerUp(bool over)
    {
        var wasDown = IsPointerDown;
        base.PointerUp(over);
        if (wasDown && over) Press();
    }
}

namespace Quillora.Platform.Ui;

/// <summary>The look a button or slider is in.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

using Quillora.Platform.Rendering;

namespace Quillora.Platform.Ui;

/// <summary>
/// The tint colours of a button or slider for each of its states, a multiplier applied to all of them, and the
/// seconds a change of tint takes.
/// </summary>
public record struct ButtonColours(Color4 Normal, Color4 Highlighted, Color4 Pressed, Color4 Selected, Color4 Disabled, float ColorMultiplier, float FadeDuration)
{
    /// <summary>White at rest, slightly darker under the pointer and when pressed, half transparent grey when disabled.</summary>
    public static ButtonColours Default => new(
        Color4.White,
        new Color4(0.96f, 0.96f, 0.96f, 1),
        new Color4(0.78f, 0.78f, 0.78f, 1),
        new Color4(0.96f, 0.96f, 0.96f, 1),
        new Color4(0.78f, 0.78f, 0.78f, 0.5f),
        1,
        0.1f);

    /// <summary>The tint of a state, multiplier applied.</summary>
    public readonly Color4 For(SelectionState state) => (state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    }) * ColorMultiplier;
}

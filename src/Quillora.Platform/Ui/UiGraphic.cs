using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

namespace Quillora.Platform.Ui;

/// <summary>
/// A widget that draws: its colour times the tint a button or slider gives it. Graphics draw in the order of the
/// tree (parents before children, siblings in order), so later ones lie on top and are hit first.
/// </summary>
[Requires(typeof(UiRect))]
public abstract class UiGraphic : Component
{
    /// <summary>The widget's own colour.</summary>
    public Color4 Color { get; set; } = Color4.White;

    /// <summary>When true the widget catches the pointer (it blocks widgets under it and lets its own button take the press).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a button's colour block gives this graphic (white when none).</summary>
    public Color4 Tint { get; internal set; } = Color4.White;

    /// <summary>The colour drawn: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color4 DrawnColor => Color * Tint;

    /// <summary>The rectangle component on the same object.</summary>
    public UiRect Rect => Owner.Get<UiRect>() ?? Owner.Add<UiRect>();

    /// <summary>Adds this widget's draw commands for its laid-out rectangle.</summary>
    internal abstract void Emit(UiDrawList list, UiAssets assets, float scale, float rotation);
}

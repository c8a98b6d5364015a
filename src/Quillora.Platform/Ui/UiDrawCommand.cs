using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;
using Quillora.Platform.Ui.Text;

namespace Quillora.Platform.Ui;

/// <summary>
/// One thing the UI pass draws, in window pixels: a box, a texture or text. A backend draws the list in order.
/// Fill cuts the rectangle (and the texture with it) as <see cref="FillMethod"/> says.
/// </summary>
public sealed record UiDrawCommand(UiDrawKind Kind, SceneObject Owner, ScreenRect Rect, Color4 Color)
{
    /// <summary>The texture of a texture command.</summary>
    public Texture? Texture { get; init; }

    /// <summary>Part of the texture shown, in texture coordinates (x, y from the top left, width, height; negative flips).</summary>
    public System.Numerics.Vector4 Uv { get; init; } = new(0, 0, 1, 1);

    /// <summary>How the rectangle is cut.</summary>
    public FillMethod Fill { get; init; } = FillMethod.None;

    /// <summary>The fraction kept, 0..1.</summary>
    public float FillAmount { get; init; } = 1;

    /// <summary>0 keeps the left/bottom part, 1 the right/top part.</summary>
    public int FillOrigin { get; init; }

    /// <summary>Turn in degrees about the rectangle's pivot, counter-clockwise on the screen.</summary>
    public float Rotation { get; init; }

    /// <summary>The pivot in window pixels.</summary>
    public System.Numerics.Vector2 PivotPoint { get; init; }

    /// <summary>Corner radius of a box in window pixels.</summary>
    public float CornerRadius { get; init; }

    /// <summary>The text drawn (display order), for text commands.</summary>
    public string Text { get; init; } = "";

    /// <summary>The laid-out lines of <see cref="Text"/> (positions relative to <see cref="Rect"/>, in window pixels).</summary>
    public IReadOnlyList<TextLine> Lines { get; init; } = Array.Empty<TextLine>();

    /// <summary>The font file path the text was measured with.</summary>
    public string FontPath { get; init; } = "";

    /// <summary>Font size in window pixels.</summary>
    public float FontSize { get; init; }
}

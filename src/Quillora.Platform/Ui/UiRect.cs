using System.Numerics;
using Quillora.Platform.Engine;

namespace Quillora.Platform.Ui;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle. Anchors and pivot are fractions of the parent
/// (0, 0 bottom left; 1, 1 top right); <see cref="AnchoredPosition"/> moves the pivot from its anchor point and
/// <see cref="SizeDelta"/> adds to the anchors' span, both in canvas units with y up. The object's local scale
/// scales the rectangle (and its children) about the pivot; its rotation about z turns what it draws.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>Lower-left anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point the rectangle is placed and scaled about, as a fraction of itself.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size beyond the anchors' span, in canvas units.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Offset of the pivot from its anchor point, in canvas units, y up.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The rectangle in canvas units (y up, origin at the canvas's lower left), before scaling, as of the last layout.</summary>
    public (Vector2 Min, Vector2 Size) LocalRect { get; internal set; }

    /// <summary>Width and height in canvas units as of the last layout (box colliders take this size).</summary>
    public Vector2 Size => LocalRect.Size;

    /// <summary>Where the rectangle is on the window, scale included, as of the last layout.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>The pivot on the window, as of the last layout (what a turned rectangle turns about).</summary>
    public Vector2 ScreenPivot { get; internal set; }

    /// <summary>The canvas this rectangle was laid out under, or null when it is under none.</summary>
    public UiCanvas? Canvas { get; internal set; }

    /// <summary>Both anchors at one point of the parent.</summary>
    public void SetAnchors(Vector2 point)
    {
        AnchorMin = point;
        AnchorMax = point;
    }

    /// <summary>Anchors spanning the whole parent, the rectangle filling it with <paramref name="inset"/> units to spare on each side.</summary>
    public void Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The rectangle inside a parent rectangle (canvas units, y up).</summary>
    public (Vector2 Min, Vector2 Size) Within(Vector2 parentMin, Vector2 parentSize)
    {
        var anchorLow = parentMin + AnchorMin * parentSize;
        var anchorHigh = parentMin + AnchorMax * parentSize;
        var size = anchorHigh - anchorLow + SizeDelta;
        var pivotPoint = Vector2.Lerp(anchorLow, anchorHigh, Pivot) + AnchoredPosition;
        return (pivotPoint - Pivot * size, size);
    }
}

using Quillora.Platform.Engine;

namespace Quillora.Platform.Ui;

/// <summary>Keeps its rectangle at a width-to-height ratio (camera pictures, logos), applied at each layout.</summary>
[Requires(typeof(UiRect))]
public sealed class UiAspectFitter : Component
{
    private float _ratio = 1;

    /// <summary>How the ratio is kept.</summary>
    public AspectMode Mode { get; set; } = AspectMode.FitInParent;

    /// <summary>Width divided by height; values that are not positive numbers are kept out.</summary>
    public float AspectRatio
    {
        get => _ratio;
        set => _ratio = float.IsFinite(value) && value > 0 ? value : _ratio;
    }

    /// <summary>The rectangle (canvas units) this fitter gives inside a parent rectangle, for a rectangle laid out as <paramref name="own"/>.</summary>
    internal (System.Numerics.Vector2 Min, System.Numerics.Vector2 Size) Fit(System.Numerics.Vector2 parentMin, System.Numerics.Vector2 parentSize,
        (System.Numerics.Vector2 Min, System.Numerics.Vector2 Size) own, System.Numerics.Vector2 pivot)
    {
        var size = own.Size;
        switch (Mode)
        {
            case AspectMode.WidthControlsHeight:
                size.Y = size.X / _ratio;
                break;
            case AspectMode.HeightControlsWidth:
                size.X = size.Y * _ratio;
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var byWidth = new System.Numerics.Vector2(parentSize.X, parentSize.X / _ratio);
                var byHeight = new System.Numerics.Vector2(parentSize.Y * _ratio, parentSize.Y);
                var widthFits = byWidth.Y <= parentSize.Y;
                size = Mode == AspectMode.FitInParent ? (widthFits ? byWidth : byHeight) : (widthFits ? byHeight : byWidth);
                var centre = parentMin + parentSize / 2;
                return (centre - size / 2, size);
            default:
                return own;
        }
        var pivotPoint = own.Min + pivot * own.Size;
        return (pivotPoint - pivot * size, size);
    }
}

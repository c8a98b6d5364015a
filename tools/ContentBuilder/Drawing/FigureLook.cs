using SkiaSharp;

namespace Quillora.ContentBuilder.Drawing;

/// <summary>What a figure kind looks like: its body plan, two colours and its details.</summary>
public sealed record FigureLook(string Kind, FigureTemplate Template, SKColor Main, SKColor Accent, FigureFeature Features)
{
    /// <summary>Whether the figure has a detail.</summary>
    public bool Has(FigureFeature feature) => (Features & feature) != 0;

    /// <summary>Relative size of the figure: small, normal or big.</summary>
    public float SizeFactor => Has(FigureFeature.Small) ? 0.6f : Has(FigureFeature.Big) ? 1.3f : 1f;
}

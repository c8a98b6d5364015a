namespace Quillora.Platform.Colouring;

/// <summary>
/// How trustworthy one capture of a coloured page is. A capture is taken only when the page is mostly in the frame,
/// its printed lines are where they should be (no hand or shadow over it), it is sharp enough and the light is
/// neither too dim nor too flat; otherwise the last good colours stay.
/// </summary>
public sealed record CaptureQuality(double Coverage, double LineAgreement, double Sharpness, double PaperLevel, double Contrast)
{
    /// <summary>Share of the page that must lie inside the frame.</summary>
    public const double MinCoverage = 0.92;

    /// <summary>Share of the printed lines that must show dark: a hand or a sleeve over the page hides them.</summary>
    public const double MinLineAgreement = 0.72;

    /// <summary>Edge strength against the printed page's own: below this the picture is smeared by motion or focus.</summary>
    public const double MinSharpness = 0.3;

    /// <summary>Paper brightness (0–255) below which the colours are mostly noise.</summary>
    public const double MinPaperLevel = 45;

    /// <summary>Difference between paper and ink (0–255) below which the light is too flat to tell colours.</summary>
    public const double MinContrast = 35;

    /// <summary>Why the capture is refused, or null when it is good.</summary>
    public string? Refusal =>
        Coverage < MinCoverage ? "the page is partly out of view"
        : PaperLevel < MinPaperLevel ? "the light is too dim"
        : Contrast < MinContrast ? "the light is too flat"
        : Sharpness < MinSharpness ? "the picture is blurred"
        : LineAgreement < MinLineAgreement ? "something covers the page"
        : null;

    /// <summary>True when the capture can be used.</summary>
    public bool IsGood => Refusal is null;
}

namespace Quillora.Platform.Ui;

/// <summary>How an image is cut when its fill amount is below 1.</summary>
public enum FillMethod
{
    /// <summary>No cut: the fill amount is ignored.</summary>
    None,

    /// <summary>Kept from the left edge (or the right, with origin 1).</summary>
    Horizontal,

    /// <summary>Kept from the bottom edge (or the top, with origin 1).</summary>
    Vertical,

    /// <summary>A pie clockwise from the top (progress rings).</summary>
    Radial360,
}

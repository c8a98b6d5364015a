namespace Quillora.Platform.Tracking;

/// <summary>
/// A named rectangle of a page, in fractions of the page (0..1): X and Y of its top-left corner from the page's
/// top-left corner, x to the right and y down, then its width and height.
/// </summary>
public sealed record VirtualButtonRegion
{
    /// <summary>A region in fractions of the page; it must lie on the page and have a size.</summary>
    public VirtualButtonRegion(string name, double x, double y, double width, double height)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a virtual button needs a name", nameof(name));
        if (!(width > 0) || !(height > 0) || x < 0 || y < 0 || x + width > 1 + 1e-9 || y + height > 1 + 1e-9)
            throw new ArgumentOutOfRangeException(nameof(width), $"virtual button \"{name}\" must lie on its page (fractions 0..1)");
        Name = name;
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    /// <summary>The button's name.</summary>
    public string Name { get; }

    /// <summary>Left edge, fraction of the page width.</summary>
    public double X { get; }

    /// <summary>Top edge, fraction of the page height.</summary>
    public double Y { get; }

    /// <summary>Width, fraction of the page width.</summary>
    public double Width { get; }

    /// <summary>Height, fraction of the page height.</summary>
    public double Height { get; }

    /// <summary>
    /// A region given in metres on a page of the given size, measured from the page centre with x to the right and
    /// y towards the page's top edge (how the engine places a button on its target); centre and size of the rectangle.
    /// </summary>
    public static VirtualButtonRegion FromMetres(string name, double centreX, double centreY, double width, double height,
        double pageWidthMetres, double pageHeightMetres) =>
        new(name,
            0.5 + (centreX - width / 2) / pageWidthMetres,
            0.5 - (centreY + height / 2) / pageHeightMetres,
            width / pageWidthMetres,
            height / pageHeightMetres);
}

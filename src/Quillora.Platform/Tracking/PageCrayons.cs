using OpenCvSharp;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;

namespace Quillora.Platform.Tracking;

/// <summary>
/// Crayons for the virtual desk's printed pages, so colouring can be tried without a printer: a dab of a colour and a
/// fill of the region under a point, both laid like crayon on paper (the page's white takes the colour, its printed
/// lines stay dark). The printed page is never changed: the colour goes on a copy, and a fill finds its region on the
/// printed lines, not on colour already laid.
/// </summary>
public sealed class PageCrayons(ImageData printed)
{
    // Grey level below which the printed page is a line that stops a fill.
    private const int LineLevel = 128;

    /// <summary>The printed page.</summary>
    public ImageData Printed { get; } = printed;

    /// <summary>The page as coloured so far (a copy of the printed page until the first stroke).</summary>
    public ImageData Coloured { get; private set; } = printed;

    /// <summary>True once anything was coloured.</summary>
    public bool HasColour => !ReferenceEquals(Coloured, Printed);

    /// <summary>A round dab centred at (<paramref name="x"/>, <paramref name="y"/>) with <paramref name="radius"/>, all page fractions of the width.</summary>
    public void Dab(Color4 colour, double x, double y, double radius)
    {
        var (cx, cy, r) = (x * Printed.Width, y * Printed.Height, Math.Max(0.5, radius * Printed.Width));
        var (x0, x1) = ((int)Math.Max(0, Math.Floor(cx - r)), (int)Math.Min(Printed.Width - 1, Math.Ceiling(cx + r)));
        var (y0, y1) = ((int)Math.Max(0, Math.Floor(cy - r)), (int)Math.Min(Printed.Height - 1, Math.Ceiling(cy + r)));
        var target = Writable();
        for (var py = y0; py <= y1; py++)
            for (var px = x0; px <= x1; px++)
            {
                var d2 = (px + 0.5 - cx) * (px + 0.5 - cx) + (py + 0.5 - cy) * (py + 0.5 - cy);
                if (d2 <= r * r) Lay(target, py * Printed.Width + px, colour);
            }
    }

    /// <summary>Fills the region of the printed page around (<paramref name="x"/>, <paramref name="y"/>) (page fractions) up to its lines.</summary>
    public void Fill(Color4 colour, double x, double y)
    {
        var (px, py) = ((int)(x * Printed.Width), (int)(y * Printed.Height));
        if (px < 0 || py < 0 || px >= Printed.Width || py >= Printed.Height) throw new ArgumentException($"({x}, {y}) is not on the page");
        using var gray = MatConvert.ToGray(Printed);
        using var paper = new Mat();
        Cv2.Threshold(gray, paper, LineLevel, 255, ThresholdTypes.Binary);
        if (paper.At<byte>(py, px) == 0) return; // on a line: nothing to fill
        using var mask = new Mat(Printed.Height + 2, Printed.Width + 2, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FloodFill(paper, mask, new Point(px, py), Scalar.All(0), out _, Scalar.All(0), Scalar.All(0),
            FloodFillFlags.Link4 | FloodFillFlags.MaskOnly | (FloodFillFlags)(255 << 8));
        // The line's own anti-aliased rim is coloured too, as a crayon reaches into the edge of a line.
        Cv2.Dilate(mask, mask, null);
        mask.GetArray(out byte[] filled);
        var target = Writable();
        var stride = Printed.Width + 2;
        for (var row = 0; row < Printed.Height; row++)
            for (var col = 0; col < Printed.Width; col++)
                if (filled[(row + 1) * stride + col + 1] != 0) Lay(target, row * Printed.Width + col, colour);
    }

    /// <summary>Takes all colour off.</summary>
    public void Clear() => Coloured = Printed;

    private ImageData Writable()
    {
        if (!HasColour) Coloured = new ImageData(Printed.Width, Printed.Height, (byte[])Printed.Rgba.Clone());
        return Coloured;
    }

    /// <summary>Crayon over the printed page: the colour times the paper, so printed lines stay as dark as they were.</summary>
    private void Lay(ImageData target, int pixel, Color4 colour)
    {
        var s = Printed.Rgba;
        var t = target.Rgba;
        var i = pixel * 4;
        t[i] = (byte)(s[i] * colour.R);
        t[i + 1] = (byte)(s[i + 1] * colour.G);
        t[i + 2] = (byte)(s[i + 2] * colour.B);
    }
}

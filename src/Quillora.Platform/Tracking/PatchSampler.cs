using OpenCvSharp;

namespace Quillora.Platform.Tracking;

/// <summary>Fills small square patches of a mosaic: warped from the reference, or copied from the frame.</summary>
internal static class PatchSampler
{
    /// <summary>
    /// Writes the reference as the homography shows it at frame pixels (fx..fx+size, fy..fy+size) into the mosaic
    /// cell at (ox, oy); <paramref name="frameToReference"/> maps frame pixels to working reference pixels.
    /// </summary>
    /// <remarks>
    /// Every detection and every re-anchoring warps 80 patches of 29×29 pixels, so this loop is a good part of their
    /// time: the homography's three sums are stepped along each row (they are linear in x), and pixels whose four
    /// neighbours lie inside the page are interpolated in place without the edge handling.
    /// </remarks>
    public static unsafe void Warp(ReferenceFeatures reference, double[] frameToReference, int fx, int fy, int size, byte[] mosaic, int mosaicWidth, int ox, int oy)
    {
        var w = reference.Gray.Width;
        var h = reference.Gray.Height;
        double m0 = frameToReference[0], m1 = frameToReference[1], m2 = frameToReference[2];
        double m3 = frameToReference[3], m4 = frameToReference[4], m5 = frameToReference[5];
        double m6 = frameToReference[6], m7 = frameToReference[7], m8 = frameToReference[8];
        double maxU = w - 1, maxV = h - 1;
        fixed (byte* pixels = reference.GrayPixels)
        fixed (byte* target = mosaic)
        {
            for (var y = 0; y < size; y++)
            {
                var row = target + (oy + y) * mosaicWidth + ox;
                double px = fx, py = fy + y;
                var su = m0 * px + m1 * py + m2;
                var sv = m3 * px + m4 * py + m5;
                var sw = m6 * px + m7 * py + m8;
                for (var x = 0; x < size; x++, su += m0, sv += m3, sw += m6)
                {
                    var iw = 1 / sw;
                    var u = su * iw;
                    var v = sv * iw;
                    if (u >= 0 && v >= 0 && u < maxU && v < maxV)
                    {
                        var x0 = (int)u;
                        var y0 = (int)v;
                        var ax = u - x0;
                        var ay = v - y0;
                        var p = pixels + y0 * w + x0;
                        var top = p[0] + (p[1] - p[0]) * ax;
                        var bottom = p[w] + (p[w + 1] - p[w]) * ax;
                        row[x] = (byte)(top + (bottom - top) * ay + 0.5);
                    }
                    else
                    {
                        row[x] = Bilinear(reference.GrayPixels, w, h, u, v);
                    }
                }
            }
        }
    }

    /// <summary>Copies frame pixels (fx..fx+size, fy..fy+size), which must lie inside the frame, into the mosaic cell at (ox, oy).</summary>
    public static unsafe void Copy(Mat frame, int fx, int fy, int size, byte[] mosaic, int mosaicWidth, int ox, int oy)
    {
        var step = (long)frame.Step();
        var data = (byte*)frame.Data;
        for (var y = 0; y < size; y++)
            new ReadOnlySpan<byte>(data + (fy + y) * step + fx, size).CopyTo(mosaic.AsSpan((oy + y) * mosaicWidth + ox, size));
    }

    /// <summary>
    /// Scales the warped reference so its brightness matches the live picture: exposure and room light multiply the
    /// page's grey values, so one gain for the whole page models them; per-patch gains would also bend the pattern
    /// and bias the flow by a fraction of a pixel. The gain is the median over the cells of the live-to-warped
    /// brightness ratio, so cells under a hand (much darker or brighter than paper) do not pull the rest off.
    /// </summary>
    /// <param name="cells">Cells in use, laid out row by row, <paramref name="cell"/> pixels square.</param>
    public static void MatchBrightness(byte[] warped, byte[] live, int mosaicWidth, int cell, int cells)
    {
        var columns = mosaicWidth / cell;
        var ratios = new List<double>(cells);
        for (var c = 0; c < cells; c++)
        {
            long sw = 0, sl = 0;
            var ox = c % columns * cell;
            var oy = c / columns * cell;
            for (var y = 0; y < cell; y++)
            {
                var row = (oy + y) * mosaicWidth + ox;
                for (var x = 0; x < cell; x++)
                {
                    sw += warped[row + x];
                    sl += live[row + x];
                }
            }
            if (sw > 0) ratios.Add((double)sl / sw);
        }
        if (ratios.Count == 0) return;
        ratios.Sort();
        var gain = Math.Clamp(ratios[ratios.Count / 2], 0.25, 4);
        if (Math.Abs(gain - 1) < 0.02) return;
        for (var i = 0; i < warped.Length; i++) warped[i] = (byte)Math.Min(255, warped[i] * gain + 0.5);
    }

    private static byte Bilinear(byte[] pixels, int w, int h, double u, double v)
    {
        // Outside the page the nearest edge pixel stands in, as with a replicated border.
        if (double.IsNaN(u) || double.IsNaN(v)) return 0;
        u = Math.Clamp(u, 0, w - 1);
        v = Math.Clamp(v, 0, h - 1);
        var x0 = Math.Min((int)u, w - 2);
        var y0 = Math.Min((int)v, h - 2);
        if (w < 2 || h < 2) return pixels[0];
        var ax = u - x0;
        var ay = v - y0;
        var i = y0 * w + x0;
        var top = pixels[i] + (pixels[i + 1] - pixels[i]) * ax;
        var bottom = pixels[i + w] + (pixels[i + w + 1] - pixels[i + w]) * ax;
        return (byte)(top + (bottom - top) * ay + 0.5);
    }
}

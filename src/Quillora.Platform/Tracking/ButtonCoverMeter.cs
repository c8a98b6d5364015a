using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>
/// Measures how much of a virtual button something covers in a camera frame. The page's colours in the frame are
/// fitted to the reference image (gain and offset per channel, robustly, over points away from the buttons), then the button's
/// points are compared with what the reference predicts there: a hand, not being the printed page, disagrees with it.
/// A pure class over pixels; it never sees where a virtual hand was drawn.
/// </summary>
public sealed class ButtonCoverMeter
{
    /// <summary>Page sample grid for the brightness fit, columns × rows.</summary>
    public const int PageGridColumns = 16;

    /// <inheritdoc cref="PageGridColumns"/>
    public const int PageGridRows = 12;

    /// <summary>Button sample grid per side.</summary>
    public const int ButtonGrid = 10;

    /// <summary>Page points kept away from buttons by this fraction of the button's size, as the hand reaches beyond it.</summary>
    public const double ButtonMargin = 0.6;

    /// <summary>Smallest residual, grey levels, that counts as a disagreement: well above sensor noise after averaging.</summary>
    public const double MinDisagreement = 28;

    /// <summary>Disagreement threshold in robust standard deviations of the fit's residuals, for soft or noisy frames.</summary>
    public const double DisagreementSigmas = 3.5;

    /// <summary>Largest threshold, grey levels: a hand differs from white paper by more than this in green and blue.</summary>
    public const double MaxDisagreement = 60;

    /// <summary>Button points that must fall inside the frame for a measurement; fewer gives none.</summary>
    public const double MinVisibleFraction = 0.5;

    private readonly byte[] _rgb;
    private readonly int _width;
    private readonly int _height;

    /// <summary>A meter for one page, given its reference image.</summary>
    public ButtonCoverMeter(ImageData reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        _width = reference.Width;
        _height = reference.Height;
        _rgb = ToRgb(reference);
    }

    /// <summary>
    /// The covered fraction (0..1) of each region, in order, or null for a region too far out of the frame.
    /// <paramref name="homography"/> maps reference pixels to frame pixels (row-major 3×3).
    /// </summary>
    public double?[] Measure(ImageData frame, IReadOnlyList<double> homography, IReadOnlyList<VirtualButtonRegion> regions)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var result = new double?[regions.Count];
        if (regions.Count == 0) return result;
        var frameGray = new FrameSampler(frame);
        var h = homography;
        var scale = ReferencePixelsPerFramePixel(h);
        // The frame's 3×3 box spans 3·scale reference pixels.
        var refRadius = Math.Max(1, (int)Math.Round((3 * scale - 1) / 2));

        // Brightness fit over the page away from the buttons, per colour channel.
        var rs = new List<Rgb>();
        var fs = new List<Rgb>();
        for (var j = 0; j < PageGridRows; j++)
        for (var i = 0; i < PageGridColumns; i++)
        {
            var u = (i + 0.5) / PageGridColumns;
            var v = (j + 0.5) / PageGridRows;
            if (regions.Any(r => NearButton(r, u, v))) continue;
            if (Sample(frameGray, h, u, v, refRadius) is { } s)
            {
                rs.Add(s.Ref);
                fs.Add(s.Frame);
            }
        }
        if (rs.Count < 12) return result;
        var fits = new (double Gain, double Offset, double Threshold)[3];
        for (var c = 0; c < 3; c++)
        {
            var (gain, offset, sigma) = RobustFit(rs.Select(v => v[c]).ToList(), fs.Select(v => v[c]).ToList());
            fits[c] = (gain, offset, Math.Clamp(DisagreementSigmas * sigma, MinDisagreement, MaxDisagreement));
        }

        for (var k = 0; k < regions.Count; k++)
        {
            var r = regions[k];
            int seen = 0, covered = 0;
            for (var j = 0; j < ButtonGrid; j++)
            for (var i = 0; i < ButtonGrid; i++)
            {
                // An inset grid: the button's printed border is where registration errors are largest.
                var u = r.X + r.Width * (0.1 + 0.8 * (i + 0.5) / ButtonGrid);
                var v = r.Y + r.Height * (0.1 + 0.8 * (j + 0.5) / ButtonGrid);
                if (Sample(frameGray, h, u, v, refRadius) is not { } s) continue;
                seen++;
                if (Disagrees(s.Ref, s.Frame, fits)) covered++;
            }
            result[k] = seen >= MinVisibleFraction * ButtonGrid * ButtonGrid ? (double)covered / seen : null;
        }
        return result;
    }

    private static bool Disagrees(Rgb r, Rgb f, (double Gain, double Offset, double Threshold)[] fits)
    {
        for (var c = 0; c < 3; c++)
            if (Math.Abs(f[c] - (fits[c].Gain * r[c] + fits[c].Offset)) > fits[c].Threshold) return true;
        return false;
    }

    private static bool NearButton(VirtualButtonRegion r, double u, double v)
    {
        var mx = r.Width * ButtonMargin;
        var my = r.Height * ButtonMargin;
        // The arm comes in from below the button as well.
        return u >= r.X - mx && u <= r.X + r.Width + mx && v >= r.Y - my && v <= r.Y + r.Height + my * 3;
    }

    private (Rgb Ref, Rgb Frame)? Sample(FrameSampler frame, IReadOnlyList<double> h, double u, double v, int refRadius)
    {
        var x = u * _width;
        var y = v * _height;
        var w = h[6] * x + h[7] * y + h[8];
        if (Math.Abs(w) < 1e-12) return null;
        var fx = (h[0] * x + h[1] * y + h[2]) / w;
        var fy = (h[3] * x + h[4] * y + h[5]) / w;
        var f = frame.Average(fx, fy, 1);
        if (f is null) return null;
        return (ReferenceAverage(x, y, refRadius), f.Value);
    }

    private Rgb ReferenceAverage(double x, double y, int radius)
    {
        var cx = (int)x;
        var cy = (int)y;
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var yy = Math.Max(0, cy - radius); yy <= Math.Min(_height - 1, cy + radius); yy++)
        for (var xx = Math.Max(0, cx - radius); xx <= Math.Min(_width - 1, cx + radius); xx++)
        {
            var p = (yy * _width + xx) * 3;
            r += _rgb[p];
            g += _rgb[p + 1];
            b += _rgb[p + 2];
            n++;
        }
        return n == 0 ? default : new Rgb(r / n, g / n, b / n);
    }

    private double ReferencePixelsPerFramePixel(IReadOnlyList<double> h)
    {
        // Length in the frame of the page's middle horizontal line against its length in the reference.
        double Px(double x, double y, out double py)
        {
            var w = h[6] * x + h[7] * y + h[8];
            py = (h[3] * x + h[4] * y + h[5]) / w;
            return (h[0] * x + h[1] * y + h[2]) / w;
        }
        var ax = Px(0, _height / 2.0, out var ay);
        var bx = Px(_width, _height / 2.0, out var by);
        var frameLength = Math.Sqrt((bx - ax) * (bx - ax) + (by - ay) * (by - ay));
        return frameLength < 1 ? 1 : _width / frameLength;
    }

    private static (double Gain, double Offset, double Sigma) RobustFit(List<double> r, List<double> f)
    {
        var keep = Enumerable.Repeat(true, r.Count).ToArray();
        (double, double, double) fit = (1, 0, 0);
        for (var pass = 0; pass < 3; pass++)
        {
            double n = 0, sr = 0, sf = 0, srr = 0, srf = 0;
            for (var i = 0; i < r.Count; i++)
            {
                if (!keep[i]) continue;
                n++;
                sr += r[i];
                sf += f[i];
                srr += r[i] * r[i];
                srf += r[i] * f[i];
            }
            if (n < 6) break;
            var den = n * srr - sr * sr;
            var gain = Math.Abs(den) < 1e-9 ? 1 : (n * srf - sr * sf) / den;
            var offset = (sf - gain * sr) / n;
            // A robust spread (median absolute residual): misregistered print edges must not inflate it.
            var residuals = new List<double>();
            for (var i = 0; i < r.Count; i++)
                if (keep[i]) residuals.Add(Math.Abs(f[i] - gain * r[i] - offset));
            residuals.Sort();
            var sigma = 1.4826 * residuals[residuals.Count / 2];
            fit = (gain, offset, sigma);
            // Points far off the fit are the hand's arm or desk clutter; drop them and fit again.
            for (var i = 0; i < r.Count; i++)
                keep[i] = Math.Abs(f[i] - gain * r[i] - offset) <= Math.Max(2.5 * sigma, 6);
        }
        return fit;
    }

    private static byte[] ToRgb(ImageData image)
    {
        var rgb = new byte[image.Width * image.Height * 3];
        var px = image.Rgba;
        for (int i = 0, p = 0; i < rgb.Length; i += 3, p += 4)
        {
            rgb[i] = px[p];
            rgb[i + 1] = px[p + 1];
            rgb[i + 2] = px[p + 2];
        }
        return rgb;
    }

    /// <summary>A colour sample, channels 0..255.</summary>
    private readonly record struct Rgb(double R, double G, double B)
    {
        public double this[int channel] => channel switch { 0 => R, 1 => G, _ => B };
    }

    /// <summary>Box averages of a frame's colour, read straight from its RGBA bytes.</summary>
    private readonly struct FrameSampler(ImageData frame)
    {
        public Rgb? Average(double x, double y, int radius)
        {
            var cx = (int)Math.Round(x);
            var cy = (int)Math.Round(y);
            if (cx - radius < 0 || cy - radius < 0 || cx + radius >= frame.Width || cy + radius >= frame.Height) return null;
            var px = frame.Rgba;
            double r = 0, g = 0, b = 0;
            var n = 0;
            for (var yy = cy - radius; yy <= cy + radius; yy++)
            for (var xx = cx - radius; xx <= cx + radius; xx++)
            {
                var p = (yy * frame.Width + xx) * 4;
                r += px[p];
                g += px[p + 1];
                b += px[p + 2];
                n++;
            }
            return new Rgb(r / n, g / n, b / n);
        }
    }
}

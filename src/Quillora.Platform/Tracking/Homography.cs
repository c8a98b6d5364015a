using OpenCvSharp;

namespace Quillora.Platform.Tracking;

/// <summary>Small helpers for 3×3 homographies held as row-major double arrays.</summary>
internal static class Homography
{
    public static double[] FromMat(Mat h)
    {
        var values = new double[9];
        for (var r = 0; r < 3; r++)
            for (var c = 0; c < 3; c++)
                values[r * 3 + c] = h.At<double>(r, c);
        return values;
    }

    public static Mat ToMat(IReadOnlyList<double> h)
    {
        var m = new Mat(3, 3, MatType.CV_64FC1);
        for (var r = 0; r < 3; r++)
            for (var c = 0; c < 3; c++)
                m.Set(r, c, h[r * 3 + c]);
        return m;
    }

    public static double[] Multiply(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        var m = new double[9];
        for (var r = 0; r < 3; r++)
            for (var c = 0; c < 3; c++)
                m[r * 3 + c] = a[r * 3] * b[c] + a[r * 3 + 1] * b[3 + c] + a[r * 3 + 2] * b[6 + c];
        return m;
    }

    public static Point2d Apply(IReadOnlyList<double> h, double x, double y)
    {
        var w = h[6] * x + h[7] * y + h[8];
        return new Point2d((h[0] * x + h[1] * y + h[2]) / w, (h[3] * x + h[4] * y + h[5]) / w);
    }

    /// <summary>False where a point maps behind the camera or to infinity.</summary>
    public static bool MapsInFront(IReadOnlyList<double> h, double x, double y) => h[6] * x + h[7] * y + h[8] > 1e-9;

    public static Point2f[] Apply(IReadOnlyList<double> h, IReadOnlyList<Point2f> points)
    {
        var result = new Point2f[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            var p = Apply(h, points[i].X, points[i].Y);
            result[i] = new Point2f((float)p.X, (float)p.Y);
        }
        return result;
    }

    /// <summary>The inverse, or null for a singular matrix.</summary>
    public static double[]? Invert(IReadOnlyList<double> m)
    {
        double a = m[0], b = m[1], c = m[2], d = m[3], e = m[4], f = m[5], g = m[6], h = m[7], i = m[8];
        var A = e * i - f * h;
        var B = -(d * i - f * g);
        var C = d * h - e * g;
        var det = a * A + b * B + c * C;
        if (Math.Abs(det) < 1e-12) return null;
        var s = 1 / det;
        return
        [
            A * s, -(b * i - c * h) * s, (b * f - c * e) * s,
            B * s, (a * i - c * g) * s, -(a * f - c * d) * s,
            C * s, -(a * h - b * g) * s, (a * e - b * d) * s,
        ];
    }

    /// <summary>A translation by (dx, dy).</summary>
    public static double[] Translation(double dx, double dy) => [1, 0, dx, 0, 1, dy, 0, 0, 1];

    /// <summary>
    /// Maps pixel-centre coordinates of an image of size (fromW, fromH) to those of the same picture resized to
    /// (toW, toH), the convention OpenCV's resize uses: x' = (x + 0.5)·sx − 0.5.
    /// </summary>
    public static double[] Resize(int fromW, int fromH, int toW, int toH)
    {
        var sx = (double)toW / fromW;
        var sy = (double)toH / fromH;
        return [sx, 0, 0.5 * sx - 0.5, 0, sy, 0.5 * sy - 0.5, 0, 0, 1];
    }

    /// <summary>The outer corners of a width×height image in pixel-centre coordinates, clockwise from top-left.</summary>
    public static Point2d[] EdgeCorners(int width, int height) =>
        [new(-0.5, -0.5), new(width - 0.5, -0.5), new(width - 0.5, height - 0.5), new(-0.5, height - 0.5)];
}

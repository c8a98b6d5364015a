using OpenCvSharp;

namespace Quillora.Platform.Tracking;

/// <summary>
/// A homography fitted to all point pairs at once (normalised linear least squares, the last entry fixed to one).
/// For points that flow followed from the last frame nearly all agree, and OpenCV's RANSAC fit then spends most of
/// its time in the Levenberg–Marquardt polish, whose every step solves its normal equations by a Jacobi eigen
/// decomposition: a fifth of a millisecond a frame for what one linear solve gives when no pair is off.
/// </summary>
internal static class LeastSquaresHomography
{
    /// <summary>The fitted homography (row-major 3×3), or null for fewer than four pairs or a degenerate set.</summary>
    public static double[]? Fit(IReadOnlyList<Point2d> src, IReadOnlyList<Point2d> dst)
    {
        var n = src.Count;
        if (n < 4 || dst.Count != n) return null;
        var (sx, sy, ss) = Normaliser(src);
        var (dx, dy, ds) = Normaliser(dst);

        // Normal equations of the 8 unknowns: [x y 1 0 0 0 -ux -uy]·h = u and [0 0 0 x y 1 -vx -vy]·h = v.
        var a = new double[8, 9];
        Span<double> row = stackalloc double[9];
        for (var i = 0; i < n; i++)
        {
            var x = (src[i].X - sx) * ss;
            var y = (src[i].Y - sy) * ss;
            var u = (dst[i].X - dx) * ds;
            var v = (dst[i].Y - dy) * ds;
            row.Clear();
            row[0] = x; row[1] = y; row[2] = 1; row[6] = -u * x; row[7] = -u * y; row[8] = u;
            Accumulate(a, row);
            row.Clear();
            row[3] = x; row[4] = y; row[5] = 1; row[6] = -v * x; row[7] = -v * y; row[8] = v;
            Accumulate(a, row);
        }
        if (!Solve(a, out var h)) return null;

        // Back from normalised coordinates: H = D⁻¹ · Hn · S.
        double[] normalised = [h[0], h[1], h[2], h[3], h[4], h[5], h[6], h[7], 1];
        double[] fromSource = [ss, 0, -ss * sx, 0, ss, -ss * sy, 0, 0, 1];
        double[] toTarget = [1 / ds, 0, dx, 0, 1 / ds, dy, 0, 0, 1];
        var m = Homography.Multiply(toTarget, Homography.Multiply(normalised, fromSource));
        if (Math.Abs(m[8]) < 1e-12) return null;
        for (var k = 0; k < 9; k++) m[k] /= m[8];
        return m.All(double.IsFinite) ? m : null;
    }

    /// <summary>True when every pair lies within <paramref name="threshold"/> pixels of where the homography maps it.</summary>
    public static bool AllAgree(double[] h, IReadOnlyList<Point2d> src, IReadOnlyList<Point2d> dst, double threshold)
    {
        var limit = threshold * threshold;
        for (var i = 0; i < src.Count; i++)
        {
            if (!Homography.MapsInFront(h, src[i].X, src[i].Y)) return false;
            var q = Homography.Apply(h, src[i].X, src[i].Y);
            var ex = q.X - dst[i].X;
            var ey = q.Y - dst[i].Y;
            if (!(ex * ex + ey * ey <= limit)) return false;
        }
        return true;
    }

    /// <summary>Centroid and the scale that puts the points at a mean distance of √2 from it.</summary>
    private static (double X, double Y, double Scale) Normaliser(IReadOnlyList<Point2d> points)
    {
        double cx = 0, cy = 0;
        foreach (var p in points)
        {
            cx += p.X;
            cy += p.Y;
        }
        cx /= points.Count;
        cy /= points.Count;
        double spread = 0;
        foreach (var p in points) spread += Math.Sqrt((p.X - cx) * (p.X - cx) + (p.Y - cy) * (p.Y - cy));
        spread /= points.Count;
        return (cx, cy, spread > 1e-9 ? Math.Sqrt(2) / spread : 1);
    }

    /// <summary>Adds row·rowᵀ to the normal matrix (first 8 columns) and row·value to its right-hand side (column 8).</summary>
    private static void Accumulate(double[,] a, ReadOnlySpan<double> row)
    {
        for (var r = 0; r < 8; r++)
        {
            if (row[r] == 0) continue;
            for (var c = 0; c < 9; c++) a[r, c] += row[r] * row[c];
        }
    }

    /// <summary>Gaussian elimination with partial pivoting on the 8×9 augmented system.</summary>
    private static bool Solve(double[,] a, out double[] x)
    {
        x = new double[8];
        // A pivot this much smaller than the matrix is rounding noise: the points leave some direction undetermined.
        var largest = 0.0;
        for (var r = 0; r < 8; r++) largest = Math.Max(largest, Math.Abs(a[r, r]));
        var tiny = 1e-10 * largest;
        for (var col = 0; col < 8; col++)
        {
            var pivot = col;
            for (var r = col + 1; r < 8; r++)
                if (Math.Abs(a[r, col]) > Math.Abs(a[pivot, col])) pivot = r;
            if (!(Math.Abs(a[pivot, col]) > tiny)) return false;
            if (pivot != col)
                for (var c = 0; c < 9; c++) (a[col, c], a[pivot, c]) = (a[pivot, c], a[col, c]);
            for (var r = col + 1; r < 8; r++)
            {
                var f = a[r, col] / a[col, col];
                if (f == 0) continue;
                for (var c = col; c < 9; c++) a[r, c] -= f * a[col, c];
            }
        }
        for (var r = 7; r >= 0; r--)
        {
            var sum = a[r, 8];
            for (var c = r + 1; c < 8; c++) sum -= a[r, c] * x[c];
            x[r] = sum / a[r, r];
        }
        return true;
    }
}

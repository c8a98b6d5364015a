using OpenCvSharp;

namespace Quillora.Platform.Tracking;

/// <summary>
/// RANSAC for a page's homography, solved here rather than by OpenCV: each hypothesis is the exact homography of four
/// sampled pairs from an 8×8 linear system (OpenCV's RANSAC solves a 9×9 eigen problem for every one, most of its
/// time), a new best one is refitted on its own inliers, and the winner is polished by Levenberg–Marquardt on the
/// reprojection error. Samples that no page can give (three points nearly in a line, or a quad the mapping would
/// mirror: a printed page seen by a camera never is) are refused before solving.
/// </summary>
internal static class HomographyRansac
{
    /// <summary>Sine of the smallest angle a sampled triangle may have; flatter ones make the solve unstable.</summary>
    private const double MinTriangleSine = 0.01;

    /// <summary>Samples drawn per allowed iteration before giving up on a set whose samples are all refused.</summary>
    private const int SampleAttemptsPerIteration = 4;

    /// <summary>
    /// Rounds drawn at least, however clean the pairs look. The stopping rule trusts any all-inlier sample to give the
    /// best model, but four pairs close together (two lines of a title, say) extrapolate badly: points followed on
    /// two text lines and one far corner gave a model 46 px off at the corner after five rounds, while a sample that
    /// holds the corner fits all of them. Thirty rounds of a few microseconds each find such a sample nearly always.
    /// </summary>
    private const int MinIterations = 30;

    /// <summary>Fixed seed: the same pairs give the same fit, frame after frame and run after run.</summary>
    private const ulong Seed = 0x9E3779B97F4A7C15;

    /// <summary>
    /// The homography mapping <paramref name="src"/> onto <paramref name="dst"/> supported by the most pairs within
    /// <paramref name="threshold"/> pixels, polished on them, and which pairs those are (as the best hypothesis
    /// mapped them); null when no four pairs give one. Stops early once <paramref name="confidence"/> says a better
    /// hypothesis is unlikely.
    /// </summary>
    public static double[]? Fit(IReadOnlyList<Point2d> src, IReadOnlyList<Point2d> dst, double threshold, int maxIterations, double confidence, out bool[] inliers)
    {
        var n = src.Count;
        inliers = new bool[n];
        if (n < 4 || dst.Count != n) return null;

        // Points are centred and scaled (mean distance √2) so the system is well conditioned and h33 = 1 is safe:
        // the centre of the reference points maps into the frame.
        var s = Normalise(src, out var toSrc);
        var d = Normalise(dst, out var toDst);
        var scale = toDst[0];
        var limit = threshold * threshold * scale * scale;

        var best = 0;
        var bestModel = new double[9];
        var model = new double[9];
        var sample = new int[4];
        var rng = Seed ^ (ulong)n;
        var iterations = maxIterations;
        var attempts = 0;
        for (var it = 0; it < iterations && attempts < maxIterations * SampleAttemptsPerIteration; attempts++)
        {
            Draw(ref rng, n, sample);
            if (!IsUsableSample(s, d, sample)) continue;
            it++;
            if (!SolveMinimal(s, d, sample, model)) continue;
            var count = CountInliers(s, d, model, limit, best);
            if (count <= best) continue;
            best = count;
            Array.Copy(model, bestModel, 9);
            // A hypothesis from four exact pairs carries their noise; refitted on all its inliers it usually gathers a
            // few more that lay just beyond the threshold (a pair at 6.1 px is as right as one at 5.9).
            for (var round = 0; round < LocalRefits && SolveLeastSquares(s, d, bestModel, limit, model); round++)
            {
                var refitted = CountInliers(s, d, model, limit, best);
                if (refitted <= best) break;
                best = refitted;
                Array.Copy(model, bestModel, 9);
            }
            iterations = Math.Min(iterations, Math.Max(Math.Min(MinIterations, maxIterations), IterationsFor(confidence, (double)best / n, maxIterations)));
        }
        if (best < 4) return null;

        for (var i = 0; i < n; i++) inliers[i] = Residual(s, d, bestModel, i) < limit;
        Polish(s, d, inliers, bestModel);
        var denormalised = Homography.Multiply(Homography.Invert(toDst)!, Homography.Multiply(bestModel, toSrc));
        return Scale(denormalised);
    }

    /// <summary>
    /// The homography that maps the four points of <paramref name="src"/> exactly onto those of <paramref name="dst"/>,
    /// normalised to h33 = 1, or null for a sample no page gives (collinear or mirrored).
    /// </summary>
    public static double[]? FromFourPairs(IReadOnlyList<Point2d> src, IReadOnlyList<Point2d> dst)
    {
        if (src.Count != 4 || dst.Count != 4) throw new ArgumentException("four pairs are needed");
        var s = Normalise(src, out var toSrc);
        var d = Normalise(dst, out var toDst);
        int[] sample = [0, 1, 2, 3];
        var model = new double[9];
        if (!IsUsableSample(s, d, sample) || !SolveMinimal(s, d, sample, model)) return null;
        return Scale(Homography.Multiply(Homography.Invert(toDst)!, Homography.Multiply(model, toSrc)));
    }

    /// <summary>The number of RANSAC rounds after which a sample of four inliers has been drawn with the given confidence.</summary>
    private static int IterationsFor(double confidence, double inlierShare, int cap)
    {
        var all = Math.Pow(inlierShare, 4);
        if (all >= 1) return 0;
        if (all <= 0) return cap;
        var rounds = Math.Log(1 - confidence) / Math.Log(1 - all);
        return double.IsFinite(rounds) && rounds < cap ? (int)Math.Ceiling(rounds) : cap;
    }

    private static void Draw(ref ulong rng, int n, int[] sample)
    {
        for (var k = 0; k < 4; k++)
        {
            int pick;
            do
            {
                rng ^= rng << 13;
                rng ^= rng >> 7;
                rng ^= rng << 17;
                pick = (int)((rng >> 33) % (ulong)n);
            } while (Array.IndexOf(sample, pick, 0, k) >= 0);
            sample[k] = pick;
        }
    }

    /// <summary>
    /// False when three of the four points lie (nearly) in a line on either side, or when the mapping would turn a
    /// triangle of them over: a page's homography keeps every triangle's orientation.
    /// </summary>
    private static bool IsUsableSample(double[] s, double[] d, int[] sample)
    {
        for (var skip = 0; skip < 4; skip++)
        {
            int a = sample[skip == 0 ? 1 : 0], b = sample[skip <= 1 ? 2 : 1], c = sample[skip <= 2 ? 3 : 2];
            var os = Orientation(s, a, b, c);
            var od = Orientation(d, a, b, c);
            if (os == 0 || od == 0 || os != od) return false;
        }
        return true;
    }

    /// <summary>+1 or −1 for the turn a → b → c, 0 when the three are within <see cref="MinTriangleSine"/> of a line.</summary>
    private static int Orientation(double[] p, int a, int b, int c)
    {
        double ux = p[2 * b] - p[2 * a], uy = p[2 * b + 1] - p[2 * a + 1];
        double vx = p[2 * c] - p[2 * a], vy = p[2 * c + 1] - p[2 * a + 1];
        var cross = ux * vy - uy * vx;
        var lengths = Math.Sqrt((ux * ux + uy * uy) * (vx * vx + vy * vy));
        if (!(Math.Abs(cross) > MinTriangleSine * lengths)) return 0;
        return cross > 0 ? 1 : -1;
    }

    /// <summary>Solves the 8×8 system of four exact pairs (h33 = 1).</summary>
    private static bool SolveMinimal(double[] s, double[] d, int[] sample, double[] h)
    {
        Span<double> a = stackalloc double[8 * 9];
        for (var k = 0; k < 4; k++)
        {
            var i = sample[k];
            double x = s[2 * i], y = s[2 * i + 1], u = d[2 * i], v = d[2 * i + 1];
            var r0 = a.Slice(2 * k * 9, 9);
            r0[0] = x; r0[1] = y; r0[2] = 1; r0[3] = 0; r0[4] = 0; r0[5] = 0; r0[6] = -u * x; r0[7] = -u * y; r0[8] = u;
            var r1 = a.Slice((2 * k + 1) * 9, 9);
            r1[0] = 0; r1[1] = 0; r1[2] = 0; r1[3] = x; r1[4] = y; r1[5] = 1; r1[6] = -v * x; r1[7] = -v * y; r1[8] = v;
        }
        return SolveAugmented(a, h);
    }

    /// <summary>Solves the 8×9 augmented system in place by Gaussian elimination with partial pivoting; h33 is set to 1.</summary>
    private static bool SolveAugmented(Span<double> a, double[] h)
    {
        for (var col = 0; col < 8; col++)
        {
            var pivot = col;
            for (var r = col + 1; r < 8; r++)
                if (Math.Abs(a[r * 9 + col]) > Math.Abs(a[pivot * 9 + col])) pivot = r;
            if (!(Math.Abs(a[pivot * 9 + col]) > 1e-10)) return false;
            if (pivot != col)
                for (var c = col; c < 9; c++) (a[col * 9 + c], a[pivot * 9 + c]) = (a[pivot * 9 + c], a[col * 9 + c]);
            var inv = 1 / a[col * 9 + col];
            for (var r = col + 1; r < 8; r++)
            {
                var f = a[r * 9 + col] * inv;
                if (f == 0) continue;
                for (var c = col; c < 9; c++) a[r * 9 + c] -= f * a[col * 9 + c];
            }
        }
        for (var r = 7; r >= 0; r--)
        {
            var sum = a[r * 9 + 8];
            for (var c = r + 1; c < 8; c++) sum -= a[r * 9 + c] * h[c];
            h[r] = sum / a[r * 9 + r];
        }
        h[8] = 1;
        for (var k = 0; k < 9; k++) if (!double.IsFinite(h[k])) return false;
        return true;
    }

    /// <summary>Levenberg–Marquardt steps of the final polish; it settles in three or four.</summary>
    private const int PolishSteps = 10;

    /// <summary>
    /// Moves <paramref name="h"/> (h33 = 1) to the least sum of squared reprojection errors over the inliers by
    /// Levenberg–Marquardt: the algebraic fit weighs pairs by their distance from the centre and can leave a corner of
    /// the page many pixels off, which the refinement's patches then do not reach.
    /// </summary>
    private static void Polish(double[] s, double[] d, bool[] inliers, double[] h)
    {
        Span<double> normal = stackalloc double[8 * 9];
        Span<double> jacobian = stackalloc double[8];
        Span<double> damped = stackalloc double[8 * 9];
        var step = new double[9];
        var trial = new double[9];
        var lambda = 1e-3;
        var cost = Cost(s, d, inliers, h);
        for (var k = 0; k < PolishSteps; k++)
        {
            normal.Clear();
            for (var i = 0; i < inliers.Length; i++)
            {
                if (!inliers[i]) continue;
                double x = s[2 * i], y = s[2 * i + 1];
                var w = h[6] * x + h[7] * y + 1;
                if (!(Math.Abs(w) > 1e-12)) continue;
                var iw = 1 / w;
                var u = (h[0] * x + h[1] * y + h[2]) * iw;
                var v = (h[3] * x + h[4] * y + h[5]) * iw;
                for (var eq = 0; eq < 2; eq++)
                {
                    var mapped = eq == 0 ? u : v;
                    var residual = mapped - d[2 * i + eq];
                    jacobian.Clear();
                    jacobian[3 * eq] = x * iw;
                    jacobian[3 * eq + 1] = y * iw;
                    jacobian[3 * eq + 2] = iw;
                    jacobian[6] = -mapped * x * iw;
                    jacobian[7] = -mapped * y * iw;
                    for (var r = 0; r < 8; r++)
                    {
                        if (jacobian[r] == 0) continue;
                        for (var c = 0; c < 8; c++) normal[r * 9 + c] += jacobian[r] * jacobian[c];
                        normal[r * 9 + 8] -= jacobian[r] * residual;
                    }
                }
            }
            var improved = false;
            for (var attempt = 0; attempt < 4 && !improved; attempt++)
            {
                normal.CopyTo(damped);
                for (var r = 0; r < 8; r++) damped[r * 9 + r] *= 1 + lambda;
                if (!SolveAugmented(damped, step)) return;
                for (var c = 0; c < 8; c++) trial[c] = h[c] + step[c];
                trial[8] = 1;
                var trialCost = Cost(s, d, inliers, trial);
                if (trialCost < cost)
                {
                    var settled = cost - trialCost < 1e-10 * cost;
                    Array.Copy(trial, h, 9);
                    cost = trialCost;
                    lambda = Math.Max(lambda / 10, 1e-9);
                    improved = true;
                    if (settled) return;
                }
                else
                {
                    lambda *= 10;
                }
            }
            if (!improved) return;
        }
    }

    private static double Cost(double[] s, double[] d, bool[] inliers, double[] h)
    {
        double sum = 0;
        for (var i = 0; i < inliers.Length; i++) if (inliers[i]) sum += Residual(s, d, h, i);
        return sum;
    }

    /// <summary>Least-squares refits of a new best hypothesis on its own inliers, while each gathers more.</summary>
    private const int LocalRefits = 3;

    /// <summary>
    /// The least-squares homography (h33 = 1) of the pairs that <paramref name="h"/> maps within the squared limit,
    /// from the 8×8 normal equations; false when fewer than five pairs or a singular system.
    /// </summary>
    private static bool SolveLeastSquares(double[] s, double[] d, double[] h, double limit, double[] result)
    {
        Span<double> m = stackalloc double[8 * 9];
        m.Clear();
        Span<double> row = stackalloc double[9];
        var n = s.Length / 2;
        var used = 0;
        for (var i = 0; i < n; i++)
        {
            if (Residual(s, d, h, i) >= limit) continue;
            used++;
            double x = s[2 * i], y = s[2 * i + 1], u = d[2 * i], v = d[2 * i + 1];
            for (var eq = 0; eq < 2; eq++)
            {
                var t = eq == 0 ? u : v;
                row.Clear();
                var o = eq * 3;
                row[o] = x; row[o + 1] = y; row[o + 2] = 1; row[6] = -t * x; row[7] = -t * y; row[8] = t;
                for (var r = 0; r < 8; r++)
                {
                    if (row[r] == 0) continue;
                    for (var c = 0; c < 9; c++) m[r * 9 + c] += row[r] * row[c];
                }
            }
        }
        return used >= 5 && SolveAugmented(m, result);
    }

    /// <summary>Pairs within the squared limit; stops as soon as the rest could no longer beat <paramref name="toBeat"/>.</summary>
    private static int CountInliers(double[] s, double[] d, double[] h, double limit, int toBeat)
    {
        var n = s.Length / 2;
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            if (Residual(s, d, h, i) < limit) count++;
            else if (count + (n - 1 - i) <= toBeat) return count;
        }
        return count;
    }

    /// <summary>Squared distance between pair i's mapped source point and its destination; infinite behind the camera.</summary>
    private static double Residual(double[] s, double[] d, double[] h, int i)
    {
        double x = s[2 * i], y = s[2 * i + 1];
        var w = h[6] * x + h[7] * y + h[8];
        if (!(Math.Abs(w) > 1e-12)) return double.PositiveInfinity;
        var dx = (h[0] * x + h[1] * y + h[2]) / w - d[2 * i];
        var dy = (h[3] * x + h[4] * y + h[5]) / w - d[2 * i + 1];
        return dx * dx + dy * dy;
    }

    /// <summary>The points centred on their mean and scaled to a mean distance of √2, interleaved, with the similarity that does it.</summary>
    private static double[] Normalise(IReadOnlyList<Point2d> points, out double[] transform)
    {
        var n = points.Count;
        double cx = 0, cy = 0;
        for (var i = 0; i < n; i++)
        {
            cx += points[i].X;
            cy += points[i].Y;
        }
        cx /= n;
        cy /= n;
        double spread = 0;
        for (var i = 0; i < n; i++) spread += Math.Sqrt((points[i].X - cx) * (points[i].X - cx) + (points[i].Y - cy) * (points[i].Y - cy));
        spread /= n;
        var k = spread > 1e-12 ? Math.Sqrt(2) / spread : 1;
        var result = new double[2 * n];
        for (var i = 0; i < n; i++)
        {
            result[2 * i] = (points[i].X - cx) * k;
            result[2 * i + 1] = (points[i].Y - cy) * k;
        }
        transform = [k, 0, -cx * k, 0, k, -cy * k, 0, 0, 1];
        return result;
    }

    private static double[] Scale(double[] h)
    {
        var f = 1 / h[8];
        for (var k = 0; k < 9; k++) h[k] *= f;
        return h;
    }
}

using System.Buffers;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using OpenCvSharp;

namespace Quillora.Platform.Tracking;

/// <summary>
/// Keypoints and 256-bit binary descriptors in the manner of oriented FAST with steered binary tests: FAST corners on
/// each level of a pyramid, the strongest kept per level (by FAST score, or by the Harris measure), each oriented by
/// the centroid of the brightness of its disc, and described by <see cref="BinaryTestPattern"/> turned to that
/// orientation on a smoothed copy of its level (<see cref="TriangleSmoothing"/>). It does what OpenCV's ORB did for us
/// in fewer steps: each level is an image of its own, smoothed by running sums instead of a 7×7 float Gaussian, only
/// FAST runs in OpenCV and only where a keypoint may be kept, the strongest are picked from a histogram of scores, and
/// the orientation's moments are summed 32 pixels at a time.
/// </summary>
public sealed class SteeredCornerDescriber : IFeatureDescriber
{
    /// <summary>Keypoints nearer than this to their level's edge are dropped: the turned pattern and its smoothing must fit.</summary>
    public const int Border = 31;

    /// <summary>Radius of the disc whose brightness centroid orients a keypoint.</summary>
    private const int OrientationRadius = 15;

    /// <summary>FAST scores a pixel from the circle 3 px around it, and non-maximum suppression compares its neighbours.</summary>
    private const int FastMargin = 4;

    private const double HarrisK = 0.04;

    private const int HarrisHalfBlock = 3;

    private const int DescriptorBytes = BinaryTestPattern.Tests / 8;

    /// <summary>Row steps whose offset tables (147 kB each) are kept.</summary>
    private const int MaxCachedSteps = 16;

    /// <summary>Half-widths of the orientation disc's rows.</summary>
    private static readonly int[] DiscRows = Enumerable.Range(0, OrientationRadius + 1)
        .Select(v => (int)Math.Sqrt(OrientationRadius * OrientationRadius + OrientationRadius - v * v)).ToArray();

    private readonly int _count;
    private readonly float _scale;
    private readonly int _levels;
    private readonly int _threshold;
    private readonly bool _harrisRanked;

    /// <summary>The turned pattern as offsets into images of a given row step, for every step met so far.</summary>
    private readonly ConcurrentDictionary<long, int[]> _offsets = new();

    /// <summary>A describer keeping <paramref name="featureCount"/> keypoints over <paramref name="levels"/> levels <paramref name="scale"/> apart.</summary>
    public SteeredCornerDescriber(int featureCount, float scale, int levels, int cornerThreshold, bool harrisRanked)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(featureCount, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(levels, 1);
        if (!(scale > 1)) throw new ArgumentOutOfRangeException(nameof(scale), "levels must shrink");
        _count = featureCount;
        _scale = scale;
        _levels = levels;
        _threshold = cornerThreshold;
        _harrisRanked = harrisRanked;
    }

    /// <inheritdoc />
    public KeyPoint[] Describe(Mat gray, Mat descriptors)
    {
        ArgumentNullException.ThrowIfNull(gray);
        ArgumentNullException.ThrowIfNull(descriptors);
        if (gray.Type() != MatType.CV_8UC1) throw new ArgumentException("a grey 8-bit image is needed", nameof(gray));
        var width = gray.Cols;
        var height = gray.Rows;
        var quotas = Quotas();
        var keyPoints = new List<KeyPoint>(_count + 64);
        var bytes = new List<byte[]>(_levels);
        var level = gray.IsSubmatrix() || !gray.IsContinuous() ? gray.Clone() : gray;
        try
        {
            for (var k = 0; k < _levels; k++)
            {
                if (k > 0)
                {
                    var factor = Math.Pow(_scale, k);
                    var size = new Size((int)Math.Round(width / factor), (int)Math.Round(height / factor));
                    if (size.Width <= 2 * Border || size.Height <= 2 * Border) break;
                    var next = new Mat();
                    Cv2.Resize(level, next, size, 0, 0, InterpolationFlags.Linear);
                    if (!ReferenceEquals(level, gray)) level.Dispose();
                    level = next;
                }
                var found = Corners(level, quotas[k]);
                if (found.Length == 0) continue;
                var levelBytes = new byte[found.Length * DescriptorBytes];
                var smooth = ArrayPool<ushort>.Shared.Rent(level.Cols * level.Rows);
                try
                {
                    TriangleSmoothing.Apply(level, smooth);
                    OrientAndDescribe(level, smooth, found, levelBytes);
                }
                finally
                {
                    ArrayPool<ushort>.Shared.Return(smooth);
                }
                bytes.Add(levelBytes);
                // Level pixel centres back to the image's: a linear resize samples (x + 0.5)·ratio − 0.5.
                double rx = (double)width / level.Cols, ry = (double)height / level.Rows;
                var patch = (float)(2 * OrientationRadius + 1) * (float)rx;
                foreach (var p in found)
                    keyPoints.Add(new KeyPoint((float)((p.X + 0.5) * rx - 0.5), (float)((p.Y + 0.5) * ry - 0.5), patch, p.Angle, p.Response, k));
            }
        }
        finally
        {
            if (!ReferenceEquals(level, gray)) level.Dispose();
        }

        if (keyPoints.Count == 0) return [];
        descriptors.Create(keyPoints.Count, DescriptorBytes, MatType.CV_8UC1);
        var at = descriptors.Data;
        foreach (var b in bytes)
        {
            Marshal.Copy(b, 0, at, b.Length);
            at += b.Length;
        }
        return keyPoints.ToArray();
    }

    /// <summary>Keypoints per level, falling geometrically with the level's scale (a level shows less of the page's detail).</summary>
    private int[] Quotas()
    {
        var shrink = 1.0 / _scale;
        var first = _count * (1 - shrink) / (1 - Math.Pow(shrink, _levels));
        var quotas = new int[_levels];
        var given = 0;
        for (var k = 0; k < _levels - 1; k++)
        {
            quotas[k] = (int)Math.Round(first * Math.Pow(shrink, k));
            given += quotas[k];
        }
        quotas[^1] = Math.Max(0, _count - given);
        return quotas;
    }

    private struct Corner
    {
        public int X;
        public int Y;
        public float Response;
        public float Angle;
    }

    // The loops below are compiled fully optimised on first call: the ahead-of-time build leaves methods with
    // vector paths to the JIT, whose first, unoptimised tier made a book's first detection take 55 ms instead of 3.

    /// <summary>The strongest FAST corners of a level at least <see cref="Border"/> from its edges.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Corner[] Corners(Mat level, int quota)
    {
        var w = level.Cols;
        var h = level.Rows;
        if (quota <= 0 || w <= 2 * Border || h <= 2 * Border) return [];
        var inset = Border - FastMargin;
        KeyPoint[] fast;
        using (var part = new Mat(level, new Rect(inset, inset, w - 2 * inset, h - 2 * inset)))
            fast = Cv2.FAST(part, _threshold, true);

        var corners = new List<Corner>(fast.Length);
        foreach (var f in fast)
        {
            var x = (int)f.Pt.X + inset;
            var y = (int)f.Pt.Y + inset;
            if (x < Border || y < Border || x >= w - Border || y >= h - Border) continue;
            corners.Add(new Corner { X = x, Y = y, Response = f.Response });
        }
        if (!_harrisRanked) return Strongest(corners, quota);

        // FAST answers edges as well as corners; twice the quota by FAST score, then the best by the Harris measure.
        var candidates = Strongest(corners, 2 * quota);
        HarrisResponses(level, candidates);
        Array.Sort(candidates, (a, b) => b.Response.CompareTo(a.Response));
        return candidates.Length <= quota ? candidates : candidates[..quota];
    }

    /// <summary>The <paramref name="quota"/> highest responses, in image order; ties at the cut go by that order too.</summary>
    private static Corner[] Strongest(List<Corner> corners, int quota)
    {
        if (corners.Count <= quota) return corners.ToArray();
        if (corners.Exists(c => c.Response != MathF.Floor(c.Response) || c.Response < 0 || c.Response > 1023))
        {
            var sorted = corners.OrderByDescending(c => c.Response).Take(quota).ToArray();
            return sorted;
        }
        // FAST scores are small whole numbers: a histogram finds the cut without sorting thousands of corners.
        Span<int> counts = stackalloc int[1024];
        foreach (var c in corners) counts[(int)c.Response]++;
        var cut = 1023;
        var above = 0;
        while (cut > 0 && above + counts[cut] < quota) above += counts[cut--];
        var tiesLeft = quota - above;
        var kept = new Corner[quota];
        var n = 0;
        foreach (var c in corners)
        {
            var r = (int)c.Response;
            if (r > cut || (r == cut && tiesLeft-- > 0)) kept[n++] = c;
        }
        return n == quota ? kept : kept[..n];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void HarrisResponses(Mat level, Corner[] corners)
    {
        var step = (long)level.Step();
        var data = (byte*)level.Data;
        for (var i = 0; i < corners.Length; i++)
        {
            long a = 0, b = 0, c = 0;
            for (var dy = -HarrisHalfBlock; dy <= HarrisHalfBlock; dy++)
            {
                var row = data + (corners[i].Y + dy) * step + corners[i].X;
                for (var dx = -HarrisHalfBlock; dx <= HarrisHalfBlock; dx++)
                {
                    var p = row + dx;
                    int ix = p[1 - step] + 2 * p[1] + p[1 + step] - p[-1 - step] - 2 * p[-1] - p[-1 + step];
                    int iy = p[step - 1] + 2 * p[step] + p[step + 1] - p[-step - 1] - 2 * p[-step] - p[-step + 1];
                    a += ix * ix;
                    b += iy * iy;
                    c += ix * iy;
                }
            }
            corners[i].Response = (float)((double)a * b - (double)c * c - HarrisK * (double)(a + b) * (a + b));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe void OrientAndDescribe(Mat level, ushort[] smooth, Corner[] corners, byte[] output)
    {
        var step = (long)level.Step();
        var data = (byte*)level.Data;
        long smoothStep = level.Cols;
        // A frame's levels have the same few row steps every time; a page's views bring new ones, which are not kept long.
        if (_offsets.Count > MaxCachedSteps && !_offsets.ContainsKey(smoothStep)) _offsets.Clear();
        var offsets = _offsets.GetOrAdd(smoothStep, OffsetsFor);
        fixed (int* table = offsets)
        fixed (byte* outBytes = output)
        fixed (ushort* smoothData = smooth)
        {
            for (var i = 0; i < corners.Length; i++)
            {
                var x = corners[i].X;
                var y = corners[i].Y;
                var centre = data + y * step + x;
                var (m10, m01) = Vector256.IsHardwareAccelerated ? DiscMomentsWide(centre, step) : DiscMoments(centre, step);
                var angle = MathF.Atan2(m01, m10) * (180f / MathF.PI);
                if (angle < 0) angle += 360;
                if (angle >= 360) angle -= 360;
                corners[i].Angle = angle;

                var tests = table + BinaryTestPattern.StepOf(angle) * BinaryTestPattern.Tests * 2;
                var sample = smoothData + y * smoothStep + x;
                var row = outBytes + i * DescriptorBytes;
                for (var j = 0; j < DescriptorBytes; j++)
                {
                    var value = 0;
                    var t = tests + j * 16;
                    for (var bit = 0; bit < 8; bit++)
                        value |= (sample[t[2 * bit]] < sample[t[2 * bit + 1]] ? 1 : 0) << bit;
                    row[j] = (byte)value;
                }
            }
        }
    }

    /// <summary>The disc moments about <paramref name="centre"/> of an image held row by row in <paramref name="pixels"/>, plainly or vectorised.</summary>
    internal static unsafe (int M10, int M01) DiscMomentsAt(byte[] pixels, int centre, int step, bool wide)
    {
        fixed (byte* data = pixels) return wide ? DiscMomentsWide(data + centre, step) : DiscMoments(data + centre, step);
    }

    /// <summary>The disc's first moments about its centre: Σ u·I and Σ v·I.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe (int M10, int M01) DiscMoments(byte* centre, long step)
    {
        int m10 = 0, m01 = 0;
        for (var u = -OrientationRadius; u <= OrientationRadius; u++) m10 += u * centre[u];
        for (var v = 1; v <= OrientationRadius; v++)
        {
            var reach = DiscRows[v];
            var below = centre + v * step;
            var above = centre - v * step;
            var difference = 0;
            for (var u = -reach; u <= reach; u++)
            {
                int lower = below[u], upper = above[u];
                difference += lower - upper;
                m10 += u * (lower + upper);
            }
            m01 += v * difference;
        }
        return (m10, m01);
    }

    /// <summary>
    /// The same 32 pixels a row at once: per column the sum of the disc's pixels and Σ v·(below − above), which stay
    /// within 16 bits (255 · (1 + 2·15) and 255 · Σv = 30,600), weighted by the column's u at the end.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe (int M10, int M01) DiscMomentsWide(byte* centre, long step)
    {
        var start = centre - OrientationRadius;
        var row0 = Vector256.Load(start) & DiscMasks[0];
        var (columnsLow, columnsHigh) = Vector256.Widen(row0);
        var columnLow = columnsLow.AsInt16();
        var columnHigh = columnsHigh.AsInt16();
        var turnLow = Vector256<short>.Zero;
        var turnHigh = Vector256<short>.Zero;
        for (var v = 1; v <= OrientationRadius; v++)
        {
            var mask = DiscMasks[v];
            var (belowLow, belowHigh) = Vector256.Widen(Vector256.Load(start + v * step) & mask);
            var (aboveLow, aboveHigh) = Vector256.Widen(Vector256.Load(start - v * step) & mask);
            columnLow += (belowLow + aboveLow).AsInt16();
            columnHigh += (belowHigh + aboveHigh).AsInt16();
            var weight = Vector256.Create((short)v);
            turnLow += (belowLow.AsInt16() - aboveLow.AsInt16()) * weight;
            turnHigh += (belowHigh.AsInt16() - aboveHigh.AsInt16()) * weight;
        }
        var m10 = Dot(columnLow, ColumnWeightsLow) + Dot(columnHigh, ColumnWeightsHigh);
        var (t0, t1) = Vector256.Widen(turnLow);
        var (t2, t3) = Vector256.Widen(turnHigh);
        var m01 = Vector256.Sum(t0 + t1 + t2 + t3);
        return (m10, m01);
    }

    private static int Dot(Vector256<short> values, Vector256<short> weights)
    {
        var (a0, a1) = Vector256.Widen(values);
        var (w0, w1) = Vector256.Widen(weights);
        return Vector256.Sum(a0 * w0 + a1 * w1);
    }

    /// <summary>For each row distance 0…15, the 32 columns from u = −15 that lie in the disc.</summary>
    private static readonly Vector256<byte>[] DiscMasks = Enumerable.Range(0, OrientationRadius + 1)
        .Select(v => Vector256.Create(Enumerable.Range(0, 32).Select(i => Math.Abs(i - OrientationRadius) <= DiscRows[v] && i <= 2 * OrientationRadius ? (byte)0xFF : (byte)0).ToArray()))
        .ToArray();

    private static readonly Vector256<short> ColumnWeightsLow = Vector256.Create(Enumerable.Range(0, 16).Select(i => (short)(i - OrientationRadius)).ToArray());

    private static readonly Vector256<short> ColumnWeightsHigh = Vector256.Create(Enumerable.Range(16, 16).Select(i => (short)(i <= 2 * OrientationRadius ? i - OrientationRadius : 0)).ToArray());

    private static int[] OffsetsFor(long step)
    {
        var turned = BinaryTestPattern.Turned;
        var offsets = new int[turned.Length / 2];
        for (var i = 0; i < offsets.Length; i++) offsets[i] = (int)(turned[2 * i + 1] * step + turned[2 * i]);
        return offsets;
    }

    /// <summary>Holds nothing native.</summary>
    public void Dispose()
    {
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using OpenCvSharp;

namespace Quillora.Platform.Tracking;

/// <summary>
/// Draws an RGBA picture into part of an RGBA frame through a homography, with bilinear filtering; frame pixels whose
/// source falls outside the picture are left as they are. This is the virtual desk's page on every live frame.
/// </summary>
/// <remarks>
/// OpenCV's perspective warp of a page took 1.7 ms of a 2.2 ms desk frame (about 9 ns a pixel): it writes a map of
/// the whole box and then reads it back pixel by pixel. Here eight pixels go at once: their source places from the
/// homography's sums stepped along the row, their four neighbours gathered as whole RGBA words, and two channels
/// interpolated per multiply (red with blue, green with alpha, in the word's two 16-bit halves, where 8-bit
/// weights that sum to 256 cannot carry from one half into the other).
/// </remarks>
internal static class PageWarp
{
    /// <summary>
    /// Draws <paramref name="source"/> (continuous 8-bit RGBA) into <paramref name="target"/> (8-bit RGBA, a frame or a
    /// part of one), where <paramref name="targetToSource"/> maps target pixels (origin at its top-left) to source
    /// pixels. The drawn pixels are opaque.
    /// </summary>
    public static unsafe void Draw(Mat source, Mat target, double[] targetToSource)
    {
        if (source.Type() != MatType.CV_8UC4 || target.Type() != MatType.CV_8UC4)
            throw new ArgumentException("the page and the frame must both be 8-bit RGBA");
        if (!source.IsContinuous()) throw new ArgumentException("the page's pixels must be continuous", nameof(source));
        var sw = source.Width;
        var sh = source.Height;
        if (sw < 2 || sh < 2) return;
        var src = (uint*)source.DataPointer;
        var targetStride = (int)(target.Step() / 4);
        var dst = (uint*)target.DataPointer;
        var m = targetToSource;
        var width = target.Width;
        var height = target.Height;
        for (var y = 0; y < height; y++)
        {
            var row = dst + (long)y * targetStride;
            // The homography's three sums are linear along a row: x·(m0, m3, m6) plus the row's constants.
            double cu = m[1] * y + m[2], cv = m[4] * y + m[5], cw = m[7] * y + m[8];
            var x = 0;
            if (Avx2.IsSupported) x = DrawRowVector(src, sw, sh, row, width, m, cu, cv, cw);
            for (; x < width; x++)
            {
                var w = m[6] * x + cw;
                if (w <= 0) continue;
                var u = (m[0] * x + cu) / w;
                var v = (m[3] * x + cv) / w;
                if (!(u >= 0 && v >= 0 && u < sw - 1 && v < sh - 1)) continue;
                var iu = (int)u;
                var iv = (int)v;
                var wx = (uint)((u - iu) * 256);
                var wy = (uint)((v - iv) * 256);
                var p = src + (long)iv * sw + iu;
                var top = Lerp(p[0], p[1], wx);
                var bottom = Lerp(p[sw], p[sw + 1], wx);
                row[x] = Lerp(top, bottom, wy) | 0xFF000000u;
            }
        }
    }

    /// <summary>Blends two RGBA words by <paramref name="weight"/>/256 of the second, each channel rounded.</summary>
    private static uint Lerp(uint a, uint b, uint weight)
    {
        var keep = 256 - weight;
        var rb = (((a & 0x00FF00FFu) * keep + (b & 0x00FF00FFu) * weight + 0x00800080u) >> 8) & 0x00FF00FFu;
        var ga = ((((a >> 8) & 0x00FF00FFu) * keep + ((b >> 8) & 0x00FF00FFu) * weight + 0x00800080u)) & 0xFF00FF00u;
        return rb | ga;
    }

    /// <summary>Draws the row's pixels eight at a time; returns the first pixel left for the scalar loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe int DrawRowVector(uint* src, int sw, int sh, uint* row, int width, double[] m, double cu, double cv, double cw)
    {
        var steps = Vector256.Create(0f, 1, 2, 3, 4, 5, 6, 7);
        var maxU = Vector256.Create((float)(sw - 1));
        var maxV = Vector256.Create((float)(sh - 1));
        var stride = Vector256.Create(sw);
        var one = Vector256.Create(1);
        var full = Vector256.Create((ushort)256);
        var both = Vector256.Create(0x00010001);
        var lowPair = Vector256.Create(0x00FF00FF);
        var highPair = Vector256.Create(unchecked((int)0xFF00FF00));
        var half = Vector256.Create((ushort)0x80);
        var opaque = Vector256.Create(unchecked((int)0xFF000000));
        float m0 = (float)m[0], m3 = (float)m[3], m6 = (float)m[6];
        var x = 0;
        for (; x + 8 <= width; x += 8)
        {
            // Sums from the row's start in double, the eight steps in float: the sums stay exact to well under a
            // 256th of a pixel across a frame.
            var w = Vector256.Create((float)(m[6] * x + cw)) + steps * m6;
            var r = Vector256<float>.One / w;
            var u = (Vector256.Create((float)(m[0] * x + cu)) + steps * m0) * r;
            var v = (Vector256.Create((float)(m[3] * x + cv)) + steps * m3) * r;
            var inside = Avx.CompareGreaterThan(w, Vector256<float>.Zero)
                & Avx.CompareGreaterThanOrEqual(u, Vector256<float>.Zero) & Avx.CompareGreaterThanOrEqual(v, Vector256<float>.Zero)
                & Avx.CompareLessThan(u, maxU) & Avx.CompareLessThan(v, maxV);
            var mask = inside.AsInt32();
            if (Avx.TestZ(mask, mask)) continue;
            // Pixels outside read the picture's first pixel, harmlessly, and are not written.
            u &= inside;
            v &= inside;
            var iu = Avx.ConvertToVector256Int32WithTruncation(u);
            var iv = Avx.ConvertToVector256Int32WithTruncation(v);
            // The weights in both halves of each word: w·65537.
            var wx = Avx2.MultiplyLow(Avx.ConvertToVector256Int32WithTruncation((u - Avx.ConvertToVector256Single(iu)) * 256f), both).AsUInt16();
            var wy = Avx2.MultiplyLow(Avx.ConvertToVector256Int32WithTruncation((v - Avx.ConvertToVector256Single(iv)) * 256f), both).AsUInt16();
            var index = Avx2.MultiplyLow(iv, stride) + iu;
            // A pixel and its right neighbour are one 64-bit word: half as many gathered elements, which on these
            // processors are what a gather costs.
            var (p00, p01) = Pairs(src, index);
            var (p10, p11) = Pairs(src, index + stride);
            var top = Lerp(p00, p01, wx, full - wx, lowPair, highPair, half);
            var bottom = Lerp(p10, p11, wx, full - wx, lowPair, highPair, half);
            var result = Lerp(top, bottom, wy, full - wy, lowPair, highPair, half) | opaque;
            // A blend and a whole store: masked stores are microcoded on some processors and cost more than the rest.
            var target = (int*)(row + x);
            Avx.Store(target, Avx2.BlendVariable(Avx.LoadVector256(target).AsByte(), result.AsByte(), mask.AsByte()).AsInt32());
        }
        return x;
    }

    private static readonly Vector256<int> EvenThenOdd = Vector256.Create(0, 2, 4, 6, 1, 3, 5, 7);

    /// <summary>The pixels at eight indices and their right neighbours.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe (Vector256<int> Left, Vector256<int> Right) Pairs(uint* src, Vector256<int> index)
    {
        var first = Avx2.PermuteVar8x32(Avx2.GatherVector256((long*)src, index.GetLower(), 4).AsInt32(), EvenThenOdd);
        var second = Avx2.PermuteVar8x32(Avx2.GatherVector256((long*)src, index.GetUpper(), 4).AsInt32(), EvenThenOdd);
        return (Avx2.Permute2x128(first, second, 0x20), Avx2.Permute2x128(first, second, 0x31));
    }

    /// <summary>
    /// Eight RGBA blends at once. Each 16-bit half of a word holds one channel, so 16-bit multiplies blend two
    /// channels of every pixel; the weights, 0 to 256 in both halves, keep every sum below 65,536.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> Lerp(Vector256<int> a, Vector256<int> b, Vector256<ushort> weight, Vector256<ushort> keep,
        Vector256<int> lowPair, Vector256<int> highPair, Vector256<ushort> half)
    {
        var rb = Avx2.MultiplyLow((a & lowPair).AsUInt16(), keep) + Avx2.MultiplyLow((b & lowPair).AsUInt16(), weight) + half;
        var ga = Avx2.MultiplyLow((Avx2.ShiftRightLogical(a, 8) & lowPair).AsUInt16(), keep) + Avx2.MultiplyLow((Avx2.ShiftRightLogical(b, 8) & lowPair).AsUInt16(), weight) + half;
        return (Avx2.ShiftRightLogical(rb, 8).AsInt32() & lowPair) | (ga.AsInt32() & highPair);
    }
}

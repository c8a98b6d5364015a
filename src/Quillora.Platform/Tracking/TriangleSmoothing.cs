using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using OpenCvSharp;

namespace Quillora.Platform.Tracking;

/// <summary>
/// The smoothing that binary tests compare: a 5-pixel box applied twice each way (a 9-tap triangle, σ = 2, as wide as
/// the Gaussian usually taken for such tests), by running sums on 16 columns at a time. Values are kept as sums, not
/// means: only their order matters. Running OpenCV's box filter twice cost three times as much.
/// </summary>
internal static class TriangleSmoothing
{
    /// <summary>Pixels at each edge that get no value: the filter's reach. Keypoints' tests never read them.</summary>
    public const int Margin = 4;

    /// <summary>
    /// Smooths an 8-bit grey image (at least 24 × 9 pixels) into <paramref name="output"/>, row by row with the
    /// image's width; the <see cref="Margin"/> at each edge is left as it was.
    /// </summary>
    public static void Apply(Mat image, ushort[] output)
    {
        var width = image.Cols;
        var height = image.Rows;
        if (width < 6 * Margin || height < 2 * Margin + 1) throw new ArgumentException("too small to smooth", nameof(image));
        if (output.Length < width * height) throw new ArgumentException("output too short", nameof(output));
        // Vertical box sums of 5 rows (≤ 1,275) for the rows 2 … height − 3, then box sums of those (≤ 6,375).
        var boxes = ArrayPool<ushort>.Shared.Rent(width * height);
        try
        {
            Run(image, output, boxes, width, height);
        }
        finally
        {
            ArrayPool<ushort>.Shared.Return(boxes);
        }
    }

    // Compiled fully optimised on first call, as the describer's loops are (see SteeredCornerDescriber).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void Run(Mat image, ushort[] output, ushort[] boxes, int width, int height)
    {
        var step = (long)image.Step();
        var pixels = (byte*)image.Data;
        var column = new ushort[width];
        var spread = new ushort[width];
        fixed (ushort* box = boxes)
        fixed (ushort* triangle = column)
        fixed (ushort* once = spread)
        fixed (ushort* result = output)
        {
            for (var x = 0; x < width; x++)
            {
                var s = 0;
                for (var i = 0; i < 5; i++) s += pixels[i * step + x];
                box[2 * width + x] = (ushort)s;
            }
            for (var y = 3; y < height - 2; y++)
                AddRow(box + (y - 1) * width, pixels + (y + 2) * step, pixels + (y - 3) * step, box + y * width, width);

            for (var x = 0; x < width; x++)
            {
                var s = 0;
                for (var i = 2; i <= 6; i++) s += box[i * width + x];
                triangle[x] = (ushort)s;
            }
            for (var y = Margin; y < height - Margin; y++)
            {
                if (y > Margin) AddRows(triangle, box + (y + 2) * width, box + (y - 3) * width, width);
                Horizontal(triangle, once, result + y * width, width);
            }
        }
    }

    /// <summary>to[x] = from[x] + enter[x] − leave[x] over 8-bit rows entering and leaving the box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void AddRow(ushort* from, byte* enter, byte* leave, ushort* to, int width)
    {
        var x = 0;
        for (; x + 16 <= width; x += 16)
        {
            var coming = Vector256.WidenLower(Vector256.Create(Vector128.Load(enter + x), Vector128<byte>.Zero));
            var going = Vector256.WidenLower(Vector256.Create(Vector128.Load(leave + x), Vector128<byte>.Zero));
            (Vector256.Load(from + x) + coming - going).Store(to + x);
        }
        for (; x < width; x++) to[x] = (ushort)(from[x] + enter[x] - leave[x]);
    }

    /// <summary>sum[x] += enter[x] − leave[x] over rows of box sums.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void AddRows(ushort* sum, ushort* enter, ushort* leave, int width)
    {
        var x = 0;
        for (; x + 16 <= width; x += 16) (Vector256.Load(sum + x) + Vector256.Load(enter + x) - Vector256.Load(leave + x)).Store(sum + x);
        for (; x < width; x++) sum[x] = (ushort)(sum[x] + enter[x] - leave[x]);
    }

    /// <summary>
    /// The row's box of 5 twice along it, the first divided by 8 so the second stays in 16 bits (≤ 19,920); written for
    /// the columns <see cref="Margin"/> … width − <see cref="Margin"/> − 1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void Horizontal(ushort* vertical, ushort* once, ushort* to, int width)
    {
        // once[x] = Σ vertical[x − 2 … x + 2] / 8 (the sum ≤ 31,875) for x in 2 … width − 3.
        for (var x = 2; x < width - 2; x += 16)
        {
            var at = Math.Min(x, width - 2 - 16);
            var sum = Vector256.Load(vertical + at - 2) + Vector256.Load(vertical + at - 1) + Vector256.Load(vertical + at)
                + Vector256.Load(vertical + at + 1) + Vector256.Load(vertical + at + 2);
            (sum >>> 3).Store(once + at);
        }
        for (var x = Margin; x < width - Margin; x += 16)
        {
            var at = Math.Min(x, width - Margin - 16);
            var sum = Vector256.Load(once + at - 2) + Vector256.Load(once + at - 1) + Vector256.Load(once + at)
                + Vector256.Load(once + at + 1) + Vector256.Load(once + at + 2);
            sum.Store(to + at);
        }
    }
}

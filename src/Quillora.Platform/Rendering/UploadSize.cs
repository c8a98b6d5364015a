using Quillora.Platform.Media;

namespace Quillora.Platform.Rendering;

/// <summary>
/// How small a picture can go to the graphics card without looking any softer: pictures come at print size, but a
/// screen shows them at most at the size they are drawn. A backend uploads a whole-number fraction of the picture
/// (1, 1/2, 1/4 ...), made by averaging blocks of pixels, and keeps the full pixels for code that reads them.
/// </summary>
public static class UploadSize
{
    /// <summary>
    /// The largest power-of-two divisor that keeps the picture at least <paramref name="neededWidth"/> ×
    /// <paramref name="neededHeight"/> pixels, and makes its long side at most <paramref name="longSideCap"/> (0: no cap).
    /// </summary>
    public static int Divisor(int width, int height, float neededWidth, float neededHeight, int longSideCap = 0)
    {
        var divisor = 1;
        while (width / (divisor * 2) >= Math.Max(1, neededWidth) && height / (divisor * 2) >= Math.Max(1, neededHeight)) divisor *= 2;
        while (longSideCap > 0 && Math.Max(width, height) / divisor > longSideCap) divisor *= 2;
        return divisor;
    }

    /// <summary>
    /// The picture made <paramref name="divisor"/> times smaller by averaging each block of pixels (the last row and
    /// column of blocks may be partial), colours weighted by their alpha so that transparent pixels' colours do not
    /// bleed into the edges of what is opaque. A divisor of 1 gives the same picture.
    /// </summary>
    public static ImageData Shrink(ImageData source, int divisor)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfLessThan(divisor, 1);
        if (divisor == 1) return source;
        var (w, h) = ((source.Width + divisor - 1) / divisor, (source.Height + divisor - 1) / divisor);
        var result = new ImageData(w, h);
        var src = source.Rgba;
        var dst = result.Rgba;
        var sums = new long[w * 4];
        var counts = new int[w];
        for (var by = 0; by < h; by++)
        {
            Array.Clear(sums);
            Array.Clear(counts);
            var yEnd = Math.Min(source.Height, (by + 1) * divisor);
            for (var y = by * divisor; y < yEnd; y++)
            {
                var row = y * source.Stride;
                for (var x = 0; x < source.Width; x++)
                {
                    var p = row + x * 4;
                    var bx = x / divisor;
                    long a = src[p + 3];
                    sums[bx * 4] += src[p] * a;
                    sums[bx * 4 + 1] += src[p + 1] * a;
                    sums[bx * 4 + 2] += src[p + 2] * a;
                    sums[bx * 4 + 3] += a;
                    counts[bx]++;
                }
            }
            for (var bx = 0; bx < w; bx++)
            {
                var q = (by * w + bx) * 4;
                var alphaSum = sums[bx * 4 + 3];
                if (alphaSum > 0)
                {
                    dst[q] = (byte)((sums[bx * 4] + alphaSum / 2) / alphaSum);
                    dst[q + 1] = (byte)((sums[bx * 4 + 1] + alphaSum / 2) / alphaSum);
                    dst[q + 2] = (byte)((sums[bx * 4 + 2] + alphaSum / 2) / alphaSum);
                }
                dst[q + 3] = (byte)((alphaSum + counts[bx] / 2) / counts[bx]);
            }
        }
        return result;
    }
}

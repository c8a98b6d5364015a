using SkiaSharp;

namespace Quillora.ContentBuilder.Drawing;

/// <summary>Encodes pictures; the encoders write no time or software chunks, so equal pixels give equal bytes.</summary>
public static class ImageFiles
{
    // JPEG quality of the pages embedded in the PDFs: sharp enough to print, a fifth of the PNG's size.
    public const int PdfJpegQuality = 85;

    // JPEG quality of the material textures: a third of the PNG's size, no visible loss on a phone screen.
    public const int TextureJpegQuality = 90;

    /// <summary>PNG bytes of a bitmap.</summary>
    public static byte[] Png(SKBitmap bitmap)
    {
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>JPEG bytes of a bitmap.</summary>
    public static byte[] Jpeg(SKBitmap bitmap, int quality)
    {
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data.ToArray();
    }

    /// <summary>A new opaque bitmap.</summary>
    public static SKBitmap NewBitmap(int width, int height) =>
        new(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));

    /// <summary>A bitmap scaled to a new size with a smooth filter.</summary>
    public static SKBitmap Scaled(SKBitmap source, int width, int height)
    {
        var target = NewBitmap(width, height);
        using var canvas = new SKCanvas(target);
        using var image = SKImage.FromBitmap(source);
        using var paint = new SKPaint { IsAntialias = true };
        canvas.DrawImage(image, new SKRect(0, 0, width, height), new SKSamplingOptions(SKCubicResampler.Mitchell), paint);
        return target;
    }
}

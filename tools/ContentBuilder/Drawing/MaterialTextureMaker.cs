using Quillora.ContentBuilder.Sources;
using SkiaSharp;

namespace Quillora.ContentBuilder.Drawing;

/// <summary>Makes the textures of the page materials: the page picture at half size with a caption in one language.</summary>
public sealed class MaterialTextureMaker(TextPainter text)
{
    /// <summary>Texture width in pixels.</summary>
    public const int Width = PageIllustrator.Width / 2;

    /// <summary>Texture height in pixels.</summary>
    public const int Height = PageIllustrator.Height / 2;

    // The caption may take up to three lines before its text is shrunk.
    private const int CaptionLines = 3;
    private const float CaptionSize = 26;

    /// <summary>The page picture with the page's text as a caption in the given language.</summary>
    public SKBitmap PageTexture(SKBitmap page, string caption, Language language)
    {
        var bitmap = ImageFiles.Scaled(page, Width, Height);
        using var canvas = new SKCanvas(bitmap);
        DrawCaption(canvas, caption, language);
        return bitmap;
    }

    /// <summary>A book-wide texture: the cover with a caption, or without one when caption is null.</summary>
    public SKBitmap CoverTexture(SKBitmap cover, string? caption, Language language)
    {
        var bitmap = ImageFiles.Scaled(cover, Width, Height);
        if (caption is not null)
        {
            using var canvas = new SKCanvas(bitmap);
            DrawCaption(canvas, caption, language);
        }
        return bitmap;
    }

    private void DrawCaption(SKCanvas canvas, string caption, Language language)
    {
        // Under the title band, over the sky: the figures and the ground stay visible.
        var box = new SKRect(18, 96, Width - 18, 236);
        using var back = new SKPaint { Color = new SKColor(255, 255, 255, 235), IsAntialias = true };
        using var edge = new SKPaint { Color = SKColors.Black, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        canvas.DrawRoundRect(box, 16, 16, back);
        canvas.DrawRoundRect(box, 16, 16, edge);
        var inner = SKRect.Inflate(box, -16, -10);
        text.DrawWrapped(canvas, caption, language, inner, CaptionSize, SKColors.Black, CaptionLines);
    }
}

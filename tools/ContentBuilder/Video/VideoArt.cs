/*
 * Paints the two bitmaps that VideoMaker.Make layers into a video: a 1280 by 720 scene that a 640
 * by 360 crop pans across, and a title band that stays still above it. Both sizes come from
 * VideoMaker's constants, which keeps them in step with that crop. Neither method disposes the
 * bitmap it returns, so that falls to the caller.
 */
using Quillora.ContentBuilder.Drawing;
using Quillora.ContentBuilder.Sources;
using SkiaSharp;

namespace Quillora.ContentBuilder.Video;

/// <summary>Draws the pictures a video is made of: a wide background scene and a title overlay.</summary>
public sealed class VideoArt(TextPainter text)
{
    /// <summary>A background twice the frame size: the book's pattern, hills and a large figure.</summary>
    public SKBitmap Background(Palette palette, string motif, string figure, string seed)
    {
        // The pattern and then the figures share this generator, so reordering those calls can
        // change the picture a seed gives.
        var random = new DeterministicRandom(seed);
        var width = VideoMaker.Width * 2;
        var height = VideoMaker.Height * 2;
        var bitmap = ImageFiles.NewBitmap(width, height);
        using var canvas = new SKCanvas(bitmap);
        using var ink = new Ink(canvas, false, palette.Dark, 4);
        canvas.Clear(palette.Light);
        MotifPainter.Draw(ink, motif, new SKRect(0, 0, width, height), palette, random, 260);
        using (var hill = new SKPath())
        {
            // Y grows downward: the ridge starts at 504 on the left edge and ends near 475 on the
            // right.
            hill.MoveTo(0, height);
            hill.LineTo(0, height * 0.7f);
            hill.QuadTo(width * 0.3f, height * 0.55f, width * 0.6f, height * 0.72f);
            hill.QuadTo(width * 0.8f, height * 0.8f, width, height * 0.66f);
            hill.LineTo(width, height);
            hill.Close();
            ink.Shape(hill, palette.Ground);
        }
        for (var i = 0; i < 3; i++)
        {
            // Drawn after the hill so it cannot cover them; x is 256, 640, then 1024.
            FigurePainter.Draw(ink, FigureCatalog.Get(figure), width * (0.2f + i * 0.3f), height * 0.86f, height * 0.36f, random);
        }
        return bitmap;
    }

    /// <summary>A transparent frame-size overlay with the title in English and Arabic.</summary>
    public SKBitmap Overlay(LocalizedText title, Palette palette)
    {
        var bitmap = ImageFiles.NewBitmap(VideoMaker.Width, VideoMaker.Height);
        using var canvas = new SKCanvas(bitmap);
        // Clear pixels let the moving scene show around the band.
        canvas.Clear(SKColors.Transparent);
        using var band = new SKPaint { Color = palette.Dark.WithAlpha(215), IsAntialias = true };
        canvas.DrawRoundRect(new SKRect(20, 16, VideoMaker.Width - 20, 126), 20, 20, band);
        text.DrawOutlinedLine(canvas, title.En, Language.En, VideoMaker.Width / 2f, 64, 36, SKColors.White, SKColors.Black, SKTextAlign.Center);
        text.DrawOutlinedLine(canvas, title.Ar, Language.Ar, VideoMaker.Width / 2f, 110, 32, SKColors.White, SKColors.Black, SKTextAlign.Center);
        return bitmap;
    }
}

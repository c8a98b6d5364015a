using SkiaSharp;

namespace Quillora.ContentBuilder.Drawing;

/// <summary>Background patterns: many small, high-contrast, randomly placed shapes that give a tracker corners to hold on to.</summary>
public static class MotifPainter
{
    private static readonly string[] Known = ["dots", "stars", "waves", "leaves", "bricks", "hearts", "diamonds", "clouds", "bubbles", "confetti", "scales", "zigzag"];

    /// <summary>Names of the patterns a book may choose.</summary>
    public static IReadOnlyList<string> Motifs => Known;

    /// <summary>Whether a pattern name exists.</summary>
    public static bool IsKnown(string motif) => Known.Contains(motif);

    /// <summary>Scatters count shapes of the motif over a rectangle.</summary>
    public static void Draw(Ink ink, string motif, SKRect area, Palette palette, DeterministicRandom random, int count)
    {
        ink.Canvas.Save();
        ink.Canvas.ClipRect(area);
        if (motif is "bricks" or "scales" or "waves" or "zigzag")
        {
            Tiled(ink, motif, area, palette, random);
            count /= 3;
        }
        for (var i = 0; i < count; i++)
        {
            var x = random.Range(area.Left, area.Right);
            var y = random.Range(area.Top, area.Bottom);
            var r = random.Range(8f, 30f);
            var colour = random.Pick(palette.All);
            switch (motif)
            {
                case "stars": FigurePainter.Star(ink, colour, x, y, r, r * 0.45f, random.Next(4, 7)); break;
                case "leaves": Leaf(ink, x, y, r, random.Range(0, 360), colour); break;
                case "hearts": Heart(ink, x, y, r, colour); break;
                case "diamonds": ink.Polygon(colour, new(x, y - r), new(x + r * 0.6f, y), new(x, y + r), new(x - r * 0.6f, y)); break;
                case "clouds":
                    ink.Ellipse(x, y, r * 1.4f, r * 0.7f, colour);
                    ink.Ellipse(x + r * 0.5f, y - r * 0.4f, r * 0.7f, r * 0.6f, colour);
                    break;
                case "bubbles":
                    ink.Ellipse(x, y, r * 0.7f, r * 0.7f, colour);
                    ink.Dot(x - r * 0.25f, y - r * 0.25f, r * 0.15f, SKColors.White);
                    break;
                case "confetti":
                    var a = random.Range(0, MathF.PI);
                    ink.Polygon(colour, new(x + r * MathF.Cos(a), y + r * MathF.Sin(a)), new(x + r * MathF.Cos(a + 2.1f), y + r * MathF.Sin(a + 2.1f)), new(x + r * MathF.Cos(a + 4.2f), y + r * MathF.Sin(a + 4.2f)));
                    break;
                default:
                    ink.Ellipse(x, y, r * 0.6f, r * 0.6f, colour);
                    break;
            }
        }
        ink.Canvas.Restore();
    }

    /// <summary>A band of tiles of random colour and glyph, unique per page, like a printed barcode.</summary>
    public static void TileStrip(Ink ink, SKRect area, Palette palette, DeterministicRandom random)
    {
        var x = area.Left;
        while (x < area.Right)
        {
            var w = random.Range(30f, 80f);
            var right = Math.Min(area.Right, x + w);
            ink.Rect(x, area.Top, right, area.Bottom, random.Pick(palette.All));
            var cx = (x + right) / 2;
            var cy = area.MidY;
            var r = Math.Min(right - x, area.Height) * 0.3f;
            switch (random.Next(0, 4))
            {
                case 0: ink.Ellipse(cx, cy, r, r, SKColors.White); break;
                case 1: ink.Polygon(SKColors.White, new(cx - r, cy + r), new(cx, cy - r), new(cx + r, cy + r)); break;
                case 2: ink.Rect(cx - r, cy - r, cx + r, cy + r, SKColors.Black); break;
                default: FigurePainter.Star(ink, SKColors.White, cx, cy, r, r * 0.45f, 5); break;
            }
            x = right;
        }
    }

    private static void Tiled(Ink ink, string motif, SKRect area, Palette palette, DeterministicRandom random)
    {
        const float Step = 64;
        for (var row = 0; area.Top + row * Step * 0.5f < area.Bottom + Step; row++)
        {
            var y = area.Top + row * Step * 0.5f;
            var offset = row % 2 * Step / 2;
            for (var x = area.Left - Step + offset; x < area.Right + Step; x += Step)
            {
                var colour = random.Pick(palette.All);
                switch (motif)
                {
                    case "bricks": ink.Rect(x, y, x + Step, y + Step * 0.5f, colour); break;
                    case "scales":
                        using (var path = new SKPath())
                        {
                            path.AddArc(new SKRect(x, y - Step * 0.25f, x + Step, y + Step * 0.75f), 0, 180);
                            ink.Shape(path, colour);
                        }
                        break;
                    case "waves":
                        using (var path = new SKPath())
                        {
                            path.MoveTo(x, y);
                            path.QuadTo(x + Step / 4, y - Step * 0.3f, x + Step / 2, y);
                            path.QuadTo(x + Step * 0.75f, y + Step * 0.3f, x + Step, y);
                            ink.Line(x, y, x, y, 1, colour);
                            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = ink.LineArt ? SKColors.Black : colour };
                            ink.Canvas.DrawPath(path, paint);
                        }
                        break;
                    default:
                        ink.Polygon(colour, new(x, y + Step * 0.5f), new(x + Step / 2, y), new(x + Step, y + Step * 0.5f));
                        break;
                }
            }
        }
    }

    private static void Leaf(Ink ink, float x, float y, float r, float degrees, SKColor colour)
    {
        ink.Canvas.Save();
        ink.Canvas.RotateDegrees(degrees, x, y);
        using var path = new SKPath();
        path.MoveTo(x - r, y);
        path.QuadTo(x, y - r * 0.7f, x + r, y);
        path.QuadTo(x, y + r * 0.7f, x - r, y);
        path.Close();
        ink.Shape(path, colour);
        ink.Line(x - r, y, x + r * 0.8f, y, 2, SKColors.Black);
        ink.Canvas.Restore();
    }

    private static void Heart(Ink ink, float x, float y, float r, SKColor colour)
    {
        using var path = new SKPath();
        path.MoveTo(x, y + r);
        path.CubicTo(x - r * 1.6f, y - r * 0.2f, x - r * 0.6f, y - r * 1.3f, x, y - r * 0.4f);
        path.CubicTo(x + r * 0.6f, y - r * 1.3f, x + r * 1.6f, y - r * 0.2f, x, y + r);
        path.Close();
        ink.Shape(path, colour);
    }
}

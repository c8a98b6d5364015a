/*
 * Decorates pages with a field of scattered shapes, laid over a faint tiled pattern for four of
 * the motifs, and with a strip of coloured tiles. PageIllustrator passes in the ink, the palette
 * and one random source that it goes on using for the rest of the page. Adding, removing or
 * reordering a random draw here therefore changes what is drawn later on that page. Shapes go
 * through Ink, which switches between colour and line art.
 */
using SkiaSharp;

namespace Quillora.ContentBuilder.Drawing;

/// <summary>Background patterns: many small, high-contrast, randomly placed shapes that give a tracker corners to hold on to.</summary>
public static class MotifPainter
{
    /// <summary>
    /// Each name needs handling in Draw: one without a case falls to the default circle, which is
    /// how "dots" is drawn. A tiled motif must also be in Draw's tile test and have a branch in
    /// Tiled.
    /// </summary>
    private static readonly string[] Known = ["dots", "stars", "waves", "leaves", "bricks", "hearts", "diamonds", "clouds", "bubbles", "confetti", "scales", "zigzag"];

    /// <summary>Names of the patterns a book may choose.</summary>
    public static IReadOnlyList<string> Motifs => Known;

    /// <summary>Whether a pattern name exists.</summary>
    public static bool IsKnown(string motif) => Known.Contains(motif);

    /// <summary>Scatters count shapes of the motif over a rectangle.</summary>
    public static void Draw(Ink ink, string motif, SKRect area, Palette palette, DeterministicRandom random, int count)
    {
        // Saved so that the clip ends with this call; the clip cuts shapes and tiles that reach
        // past the area.
        ink.Canvas.Save();
        ink.Canvas.ClipRect(area);
        if (motif is "bricks" or "scales" or "waves" or "zigzag")
        {
            // Repeating tiles all look alike to a matcher: draw them faint, so the corners a tracker
            // picks come from the scattered shapes drawn over them.
            using var faint = new Ink(ink.Canvas, ink.LineArt, Palette.Mix(palette.Light, palette.Dark, 0.25f), 2);
            // The faint ink shares the canvas, so the clip holds for it too, and disposing it
            // releases only its own paints.
            Tiled(faint, motif, area, Faded(palette), random);
            motif = "confetti";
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
                    // The highlight sits up and to the left, inside the bubble; Dot turns it black
                    // in line art.
                    ink.Dot(x - r * 0.25f, y - r * 0.25f, r * 0.15f, SKColors.White);
                    break;
                case "confetti":
                    // Corners 2.1 radians apart, about a third of a turn, make a nearly
                    // equilateral triangle. It looks the same after each third of a turn, so
                    // angles up to half a turn cover its orientations.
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
            // The last tile is cut at the area's edge, which also ends the loop.
            var right = Math.Min(area.Right, x + w);
            ink.Rect(x, area.Top, right, area.Bottom, random.Pick(palette.All));
            var cx = (x + right) / 2;
            var cy = area.MidY;
            // Sized by the tile's shorter side so the glyph fits narrow tiles: a tile 50 wide in a
            // strip 120 high gives a radius of 15.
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
        // The step and origin differ per page, so two pages never share the same grid of tile corners.
        var step = random.Range(44, 84);
        var originX = random.Range(0, step);
        var originY = random.Range(0, step / 2);
        // Rows lie half a step apart, and the grid starts outside the area and runs past it so no
        // edge is left bare.
        for (var row = 0; area.Top - originY + row * step * 0.5f < area.Bottom + step; row++)
        {
            var y = area.Top - originY + row * step * 0.5f;
            // Odd rows shift by half a step, as in brickwork. With a step of 60 and originX 20,
            // even rows start 80 left of the area and odd rows 50.
            var offset = row % 2 * step / 2;
            for (var x = area.Left - step - originX + offset; x < area.Right + step; x += step)
            {
                var colour = random.Pick(palette.All);
                switch (motif)
                {
                    case "bricks": ink.Rect(x, y, x + step, y + step * 0.5f, colour); break;
                    case "scales":
                        using (var path = new SKPath())
                        {
                            // Sweeps the lower half of a circle; the path stays open, so the
                            // straight top edge gets no outline.
                            path.AddArc(new SKRect(x, y - step * 0.25f, x + step, y + step * 0.75f), 0, 180);
                            ink.Shape(path, colour);
                        }
                        break;
                    case "waves":
                        using (var path = new SKPath())
                        {
                            // A crest, then a trough, ending at the starting height one step on,
                            // where the next tile's wave begins.
                            path.MoveTo(x, y);
                            path.QuadTo(x + step / 4, y - step * 0.3f, x + step / 2, y);
                            path.QuadTo(x + step * 0.75f, y + step * 0.3f, x + step, y);
                            ink.Line(x, y, x, y, 1, colour);
                            // Ink strokes only straight lines in a chosen colour, so the curve
                            // needs its own paint and its own line art check.
                            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = ink.LineArt ? SKColors.Black : colour };
                            ink.Canvas.DrawPath(path, paint);
                        }
                        break;
                    default:
                        ink.Polygon(colour, new(x, y + step * 0.5f), new(x + step / 2, y), new(x + step, y + step * 0.5f));
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Moves each colour 65% towards the light one, so a channel of 100 against a light 200 becomes
    /// about 165. The colours pass through #RRGGBB text because From accepts only that, and keep
    /// their order.
    /// </summary>
    private static Palette Faded(Palette palette) => Palette.From(
        palette.All.Select(c => Palette.Mix(c, palette.Light, 0.65f)).Select(c => $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}").ToList());

    private static void Leaf(Ink ink, float x, float y, float r, float degrees, SKColor colour)
    {
        ink.Canvas.Save();
        // Turns the canvas about the leaf's centre, so the outline and vein below can be laid out
        // as if horizontal.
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
        // Runs from the bottom tip up the left lobe to the notch, then mirrors it on the right.
        // With r = 20 the tip is 20 below the centre and the notch 8 above.
        path.MoveTo(x, y + r);
        path.CubicTo(x - r * 1.6f, y - r * 0.2f, x - r * 0.6f, y - r * 1.3f, x, y - r * 0.4f);
        path.CubicTo(x + r * 0.6f, y - r * 1.3f, x + r * 1.6f, y - r * 0.2f, x, y + r);
        path.Close();
        ink.Shape(path, colour);
    }
}

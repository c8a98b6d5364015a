using Quillora.ContentBuilder.Sources;
using SkiaSharp;

namespace Quillora.ContentBuilder.Drawing;

/// <summary>
/// Draws the printed pages and covers: a busy patterned background, hills, the page's figures,
/// a title band with the page number and a unique tile strip, so that every page is rich in
/// distinct corners for a feature-based tracker and no two pages look alike.
/// </summary>
public sealed class PageIllustrator(TextPainter text)
{
    /// <summary>Page width in pixels.</summary>
    public const int Width = 1024;

    /// <summary>Page height in pixels (A-series proportions, √2 × width).</summary>
    public const int Height = 1448;

    // Shapes scattered over the sky: enough corners for a tracker without drowning the figures.
    private const int SkyShapes = 220;

    // Small triangles added to every sky.
    private const int CornerShapes = 90;

    // Shapes scattered over the ground.
    private const int GroundShapes = 90;

    private const float Border = 28;
    private const float BandTop = 1290;
    private const float BandBottom = 1410;
    private const float Horizon = 900;

    // A lone button stays hand-sized instead of spanning the whole band.
    private const float MaxButtonWidth = 200;

    // Share of a button's slot left free on each side of each of several buttons. A hand covering one button spills over its edges; with
    // this gap (and square buttons, so the hand is no bigger than the button needs) a neighbour stays well under
    // half covered, so covering one of seven buttons in a row presses that one alone.
    private const float ButtonInset = 0.13f;

    private static readonly Dictionary<string, string> ButtonIcons = new(StringComparer.Ordinal)
    {
        ["vbsheep"] = "sheep",
        ["vbcow"] = "cow",
        ["vbchiken"] = "chicken",
        ["vbbean"] = "bean",
        ["vbbirds"] = "bird",
        ["vblion1"] = "lion",
        ["vblion2"] = "lion",
    };

    /// <summary>Draws page pageIndex (0-based) of a book; colouring books are drawn as line art.</summary>
    public PagePicture DrawPage(BookSource book, int pageIndex)
    {
        var page = book.Pages[pageIndex];
        var palette = Palette.From(book.Palette);
        var lineArt = book.Kind == BookKind.Colouring;
        var random = new DeterministicRandom($"{book.Label}/page{pageIndex + 1}");
        var bitmap = ImageFiles.NewBitmap(Width, Height);
        using var canvas = new SKCanvas(bitmap);
        using var ink = new Ink(canvas, lineArt, palette.Dark, lineArt ? 5 : 4);
        canvas.Clear(lineArt ? SKColors.White : palette.Light);

        MotifPainter.Draw(ink, book.Motif, new SKRect(Border, 180, Width - Border, Horizon + 60), palette, random, SkyShapes);
        // Triangles on every page whatever the motif: round motifs (dots, bubbles) give a tracker few corners.
        MotifPainter.Draw(ink, "confetti", new SKRect(Border, 180, Width - Border, Horizon + 60), palette, random, CornerShapes);
        var buttons = new List<PageRegion>();
        PageRegion? screen = null;
        if (page.Video)
        {
            screen = DrawScreen(ink, palette);
        }
        Hills(ink, palette, random);
        MotifPainter.Draw(ink, lineArt ? "diamonds" : "dots", new SKRect(Border, 1000, Width - Border, BandTop - 10), palette, random, GroundShapes);
        var figures = DrawFigures(ink, page.Figures, random, 1210, page.Video ? 330 : 460);
        DrawTitleBand(canvas, ink, book, palette, $"{pageIndex + 1}", lineArt);
        // Buttons take the band's left part; the unique tile strip fills the rest.
        var stripLeft = Border + 12 + Math.Min(page.Buttons.Count * MaxButtonWidth, Width - 2 * Border - 24);
        if (page.Buttons.Count > 0)
        {
            buttons.AddRange(DrawButtons(ink, page.Buttons, random));
        }
        if (stripLeft < Width - Border - 24)
        {
            MotifPainter.TileStrip(ink, new SKRect(stripLeft, BandTop, Width - Border - 12, BandBottom), palette, random);
        }
        DrawBorder(ink, palette, random);
        return new PagePicture(bitmap, buttons, screen, figures);
    }

    /// <summary>Draws the cover: the title large, the figures of the first page and the series name.</summary>
    public SKBitmap DrawCover(BookSource book, Language language)
    {
        var palette = Palette.From(book.Palette);
        var random = new DeterministicRandom($"{book.Label}/cover");
        var bitmap = ImageFiles.NewBitmap(Width, Height);
        using var canvas = new SKCanvas(bitmap);
        using var ink = new Ink(canvas, false, palette.Dark, 4);
        canvas.Clear(palette.Main);
        MotifPainter.Draw(ink, book.Motif, new SKRect(0, 0, Width, Height), palette, random, SkyShapes);
        Hills(ink, palette, random);
        DrawFigures(ink, book.Pages[0].Figures, random, 1250, 520);
        using var band = new SKPaint { Color = palette.Dark.WithAlpha(230), IsAntialias = true };
        canvas.DrawRoundRect(new SKRect(60, 120, Width - 60, 420), 40, 40, band);
        var title = book.Title.Get(language);
        var size = FitSize(title, language, Width - 180, 110);
        text.DrawOutlinedLine(canvas, title, language, Width / 2f, 300, size, SKColors.White, SKColors.Black, SKTextAlign.Center);
        text.DrawLine(canvas, "Quillora", Language.En, Width / 2f, 1380, 64, SKColors.White, SKTextAlign.Center, true);
        DrawBorder(ink, palette, random);
        return bitmap;
    }

    private float FitSize(string title, Language language, float width, float size)
    {
        while (size > 20 && text.Measure(title, language, size, true) > width)
        {
            size *= 0.92f;
        }
        return size;
    }

    private void DrawTitleBand(SKCanvas canvas, Ink ink, BookSource book, Palette palette, string number, bool lineArt)
    {
        ink.RoundRect(new SKRect(Border + 12, 40, Width - Border - 12, 170), 30, palette.Dark);
        var size = FitSize(book.Title.En, Language.En, Width - 300, 64);
        var fill = lineArt ? SKColors.Black : SKColors.White;
        text.DrawLine(canvas, book.Title.En, Language.En, 80, 128, size, fill, SKTextAlign.Left, true);
        ink.Ellipse(Width - 110, 105, 58, 58, palette.Main);
        text.DrawOutlinedLine(canvas, number, Language.En, Width - 110, 132, 76, SKColors.White, SKColors.Black, SKTextAlign.Center);
    }

    private static void Hills(Ink ink, Palette palette, DeterministicRandom random)
    {
        for (var layer = 0; layer < 2; layer++)
        {
            using var path = new SKPath();
            var top = Horizon + layer * 110;
            path.MoveTo(0, Height);
            path.LineTo(0, top + random.Range(-60, 60));
            for (var x = 0f; x < Width; x += 256)
            {
                path.QuadTo(x + 128, top + random.Range(-140, 40), x + 256, top + random.Range(-50, 50));
            }
            path.LineTo(Width, Height);
            path.Close();
            ink.Shape(path, layer == 0 ? Palette.Mix(palette.Ground, SKColors.White, 0.25f) : palette.Ground);
        }
    }

    private static List<PageRegion> DrawFigures(Ink ink, IReadOnlyList<string> figures, DeterministicRandom random, float baseY, float size)
    {
        var regions = new List<PageRegion>();
        var count = figures.Count;
        var slot = (Width - 2 * Border - 40) / count;
        for (var i = 0; i < count; i++)
        {
            var look = FigureCatalog.Get(figures[i]);
            // One slot of the width per figure; sky things float above the hills.
            var cx = Border + 20 + slot * (i + 0.5f) + random.Range(-20, 20);
            var floating = look.Template is FigureTemplate.Sun or FigureTemplate.Cloud || look.Kind == "moon" || look.Kind == "star";
            var y = floating ? 620 + random.Range(-60, 60) : baseY + random.Range(-30, 20);
            var s = Math.Min(size, slot * 0.95f) * (floating ? 0.7f : 1f);
            ink.BeginBounds();
            FigurePainter.Draw(ink, look, cx, y, s, random);
            var drawn = ink.EndBounds();
            regions.Add(new PageRegion(look.Kind, Math.Max(0, drawn.Left) / Width, Math.Max(0, drawn.Top) / Height,
                Math.Min(Width, drawn.Right) / Width, Math.Min(Height, drawn.Bottom) / Height));
        }
        return regions;
    }

    private static PageRegion DrawScreen(Ink ink, Palette palette)
    {
        var rect = new SKRect(160, 230, Width - 160, 230 + (Width - 320) * 9f / 16);
        ink.RoundRect(new SKRect(rect.Left - 24, rect.Top - 24, rect.Right + 24, rect.Bottom + 24), 18, palette.Dark);
        ink.Rect(rect.Left, rect.Top, rect.Right, rect.Bottom, new SKColor(20, 20, 30));
        FigurePainter.Star(ink, SKColors.White, rect.MidX, rect.MidY, 70, 70 * 0.5f, 3);
        return new PageRegion("video", rect.Left / Width, rect.Top / Height, rect.Right / Width, rect.Bottom / Height);
    }

    private IEnumerable<PageRegion> DrawButtons(Ink ink, IReadOnlyList<string> names, DeterministicRandom random)
    {
        var left = Border + 12;
        var width = Math.Min(MaxButtonWidth, (Width - 2 * left) / names.Count);
        // A lone button has no neighbour to spare: it keeps its whole slot.
        var inset = names.Count > 1 ? width * ButtonInset : 6;
        var height = names.Count > 1 ? Math.Min(BandBottom - BandTop + 40, width - 2 * inset) : BandBottom - BandTop + 40;
        for (var i = 0; i < names.Count; i++)
        {
            var rect = new SKRect(left + i * width + inset, BandBottom - height, left + (i + 1) * width - inset, BandBottom);
            ink.RoundRect(rect, 16, SKColors.White);
            var icon = ButtonIcons.GetValueOrDefault(names[i], "star");
            FigurePainter.Draw(ink, FigureCatalog.Get(icon), rect.MidX, rect.Bottom - 34, rect.Height * 0.75f, random);
            text.DrawLine(ink.Canvas, names[i], Language.En, rect.MidX, rect.Bottom - 10, 18, SKColors.Black, SKTextAlign.Center);
            yield return new PageRegion(names[i], rect.Left / Width, rect.Top / Height, rect.Right / Width, rect.Bottom / Height);
        }
    }

    private static void DrawBorder(Ink ink, Palette palette, DeterministicRandom random)
    {
        // Segments of random length and colour all round: no repeating period for a matcher to confuse.
        using var black = new SKPaint { Color = SKColors.Black, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
        void Edge(float x0, float y0, float x1, float y1, bool horizontal)
        {
            var length = horizontal ? x1 - x0 : y1 - y0;
            var at = 0f;
            while (at < length)
            {
                var step = Math.Min(length - at, random.Range(24, 90));
                var colour = ink.LineArt ? (random.Next(0, 2) == 0 ? SKColors.Black : SKColors.White) : random.Pick(palette.All);
                if (horizontal)
                {
                    ink.Rect(x0 + at, y0, x0 + at + step, y1, colour);
                }
                else
                {
                    ink.Rect(x0, y0 + at, x1, y0 + at + step, colour);
                }
                at += step;
            }
        }
        Edge(0, 0, Width, Border, true);
        Edge(0, Height - Border, Width, Height, true);
        Edge(0, Border, Border, Height - Border, false);
        Edge(Width - Border, Border, Width, Height - Border, false);
        ink.Canvas.DrawRect(Border, Border, Width - 2 * Border, Height - 2 * Border, black);
    }
}

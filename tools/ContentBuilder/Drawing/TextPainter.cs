using Quillora.ContentBuilder.Sources;
using SkiaSharp;

namespace Quillora.ContentBuilder.Drawing;

/// <summary>Draws captions and titles with the committed font; Arabic is shaped and laid out right to left.</summary>
public sealed class TextPainter : IDisposable
{
    // Space between lines as a share of the text size.
    private const float LineSpacing = 1.25f;

    private readonly SKTypeface _typeface;

    /// <summary>A painter over the font file (DejaVu Sans covers Latin and the Arabic presentation forms).</summary>
    public TextPainter(string fontPath)
    {
        _typeface = SKTypeface.FromFile(fontPath)
            ?? throw new InvalidDataException($"cannot read the font {fontPath}");
    }

    /// <summary>The string actually drawn for one line: Arabic shaped and in visual order, other text as it is.</summary>
    public static string PrepareLine(string text, Language language) =>
        LanguageInfo.IsRightToLeft(language) ? Quillora.Platform.Ui.Text.ArabicShaper.Shape(text, showDiacritics: true, useHinduDigits: false) : text;

    /// <summary>Whether the font has a glyph for every character of the text.</summary>
    public bool HasAllGlyphs(string text)
    {
        using var font = new SKFont(_typeface, 12);
        var glyphs = font.GetGlyphs(text.Replace(" ", ""));
        return glyphs.All(g => g != 0);
    }

    /// <summary>Width of a line as drawn.</summary>
    public float Measure(string text, Language language, float size, bool bold = false)
    {
        using var font = MakeFont(size, bold);
        return font.MeasureText(PrepareLine(text, language));
    }

    /// <summary>Draws one line; x is the left edge, centre or right edge as the alignment says.</summary>
    public void DrawLine(SKCanvas canvas, string text, Language language, float x, float baseline, float size, SKColor colour, SKTextAlign align, bool bold = false)
    {
        using var font = MakeFont(size, bold);
        using var paint = new SKPaint { Color = colour, IsAntialias = true };
        canvas.DrawText(PrepareLine(text, language), x, baseline, align, font, paint);
    }

    /// <summary>Draws one line with a contrasting outline, for titles over busy pictures.</summary>
    public void DrawOutlinedLine(SKCanvas canvas, string text, Language language, float x, float baseline, float size, SKColor fill, SKColor outline, SKTextAlign align)
    {
        using var font = MakeFont(size, true);
        var prepared = PrepareLine(text, language);
        using var stroke = new SKPaint { Color = outline, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size / 8, StrokeJoin = SKStrokeJoin.Round };
        using var paint = new SKPaint { Color = fill, IsAntialias = true };
        canvas.DrawText(prepared, x, baseline, align, font, stroke);
        canvas.DrawText(prepared, x, baseline, align, font, paint);
    }

    /// <summary>
    /// Draws a text wrapped into a box, shrinking the size until it fits in maxLines;
    /// right-to-left text is wrapped in reading order and each line right-aligned.
    /// </summary>
    public void DrawWrapped(SKCanvas canvas, string text, Language language, SKRect box, float size, SKColor colour, int maxLines)
    {
        var lines = Wrap(text, language, box.Width, ref size, maxLines);
        var rightToLeft = LanguageInfo.IsRightToLeft(language);
        var height = lines.Count * size * LineSpacing;
        var baseline = box.MidY - height / 2 + size;
        foreach (var line in lines)
        {
            var x = rightToLeft ? box.Right : box.Left;
            DrawLine(canvas, line, language, x, baseline, size, colour, rightToLeft ? SKTextAlign.Right : SKTextAlign.Left);
            baseline += size * LineSpacing;
        }
    }

    /// <summary>The lines of a wrapped text in reading order; shrinks the size if the lines would not fit.</summary>
    public List<string> Wrap(string text, Language language, float width, ref float size, int maxLines)
    {
        // Shrink by steps of a tenth until the text fits, but never below a third of the asked size.
        var smallest = size / 3;
        while (true)
        {
            var lines = WrapAt(text, language, width, size);
            if (lines.Count <= maxLines || size * 0.9f < smallest)
            {
                return lines;
            }
            size *= 0.9f;
        }
    }

    /// <summary>Releases the font.</summary>
    public void Dispose() => _typeface.Dispose();

    private List<string> WrapAt(string text, Language language, float width, float size)
    {
        var lines = new List<string>();
        var current = "";
        foreach (var word in Words(text))
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && Measure(candidate, language, size) > width)
            {
                lines.Add(current);
                current = word;
            }
            else
            {
                current = candidate;
            }
        }
        if (current.Length > 0)
        {
            lines.Add(current);
        }
        return lines;
    }

    // French sets a space before "?", "!", ":" and ";": keep such a mark on its word's line.
    private static List<string> Words(string text)
    {
        var words = new List<string>();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (words.Count > 0 && word.All(c => char.IsPunctuation(c)))
            {
                words[^1] += " " + word;
            }
            else
            {
                words.Add(word);
            }
        }
        return words;
    }

    private SKFont MakeFont(float size, bool bold) => new(_typeface, size)
    {
        Embolden = bold,
        Edging = SKFontEdging.Antialias,
        Subpixel = false,
        Hinting = SKFontHinting.None,
    };
}

namespace Quillora.Platform.Ui.Text;

/// <summary>
/// Lays out a text in a rectangle: breaks lines at line feeds and, when wrapping, at spaces (a word longer than the
/// line is broken between characters), then aligns the lines. Measures with the font's advances only, so a headless
/// run and the window break the same text at the same places.
/// </summary>
public static class TextLayout
{
    // Widths are sums of scaled advances; this slack keeps a line that fits exactly from being flagged by rounding.
    internal const float FitTolerance = 0.001f;

    /// <summary>Lays out <paramref name="text"/> with the given options.</summary>
    public static TextLayoutResult Layout(string text, TextLayoutOptions options)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(options.Font);
        if (!(options.Size > 0) || float.IsInfinity(options.Size))
            throw new ArgumentOutOfRangeException(nameof(options), $"font size {options.Size} is not a positive number");
        if (!(options.Width >= 0) || !(options.Height >= 0))
            throw new ArgumentOutOfRangeException(nameof(options), $"rectangle {options.Width}x{options.Height} is not a size");
        if (!(options.LineSpacing >= 0) || float.IsInfinity(options.LineSpacing))
            throw new ArgumentOutOfRangeException(nameof(options), $"line spacing {options.LineSpacing} is not a non-negative number");

        var breaker = new LineBreaker(text, options);
        var spans = breaker.Break();

        var font = options.Font;
        var fontLineHeight = font.LineHeight(options.Size);
        var lineHeight = fontLineHeight * options.LineSpacing;
        var ascender = font.AscenderPixels(options.Size);
        var blockHeight = (spans.Count - 1) * lineHeight + fontLineHeight;
        var top = options.Vertical switch
        {
            VerticalAlignment.Middle => (options.Height - blockHeight) / 2,
            VerticalAlignment.Bottom => options.Height - blockHeight,
            _ => 0f,
        };

        var lines = new TextLine[spans.Count];
        var overflows = blockHeight > options.Height + FitTolerance;
        for (var k = 0; k < spans.Count; k++)
        {
            var (start, length, visible, width) = spans[k];
            var x = options.Horizontal switch
            {
                HorizontalAlignment.Center => (options.Width - width) / 2,
                HorizontalAlignment.Right => options.Width - width,
                _ => 0f,
            };
            var y = top + k * lineHeight;
            lines[k] = new TextLine(start, length, visible, width, x, y, y + ascender);
            if (width > options.Width + FitTolerance) overflows = true;
        }

        return new TextLayoutResult(lines, lineHeight, breaker.WidestParagraph(), blockHeight, overflows);
    }
}

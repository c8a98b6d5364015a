using System.Text;
using Quillora.Platform.Ui;
using Quillora.Platform.Ui.Text;

/// <summary>
/// Puts Arabic text into a left-to-right text widget the way <see cref="TextFixer"/> rebuilds a caption: each
/// paragraph is shaped, wrapped at the widget's width, and its lines stacked last line first, so a paragraph that
/// wraps still starts at the top right. Usable on widgets that are hidden or not laid out yet.
/// </summary>
public static class RightToLeftText
{
    /// <summary>Shows <paramref name="readingOrder"/> (Arabic in logical order) in <paramref name="text"/>, right-aligned.</summary>
    public static void Set(UiText text, string readingOrder)
    {
        text.ShapeArabic = false;
        if (text.Alignment == HorizontalAlignment.Left) text.Alignment = HorizontalAlignment.Right;
        var width = WidthOf(text);
        var font = text.IsAlive ? UiAssets.Of(text.Engine).Font(text.Font) : null;
        var result = new StringBuilder();
        var paragraphs = readingOrder.Split('\n');
        for (var p = 0; p < paragraphs.Length; p++)
        {
            var shaped = ArabicShaper.Shape(paragraphs[p], false, false);
            if (p > 0) result.Append('\n');
            if (font is null || width <= 0 || !text.Wrap || shaped.Length == 0)
            {
                result.Append(shaped);
                continue;
            }
            var lines = TextLayout.Layout(shaped, new TextLayoutOptions(font, text.FontSize, width, float.MaxValue) { Wrap = true }).Lines;
            for (var k = lines.Count - 1; k >= 0; k--)
            {
                var end = k + 1 < lines.Count ? lines[k + 1].FirstCharIndex : shaped.Length;
                result.Append(shaped.AsSpan(lines[k].FirstCharIndex, end - lines[k].FirstCharIndex).TrimEnd(' '));
                if (k > 0) result.Append('\n');
            }
        }
        text.Text = result.ToString();
    }

    /// <summary>The widget's width as last laid out, else the fixed width its rectangle asks for; 0 when unknown.</summary>
    private static float WidthOf(UiText text)
    {
        if (!text.IsAlive || text.Owner.Get<UiRect>() is not { } rect) return 0;
        if (rect.Size.X > 0) return rect.Size.X;
        return rect.AnchorMin.X == rect.AnchorMax.X ? rect.SizeDelta.X : 0;
    }
}

using System.Text;
using Quillora.Platform.Ui;
using Quillora.Platform.Ui.Text;

namespace Quillora.Shell;

/// <summary>
/// Puts Arabic text into a left-to-right text widget: each paragraph is broken into lines in reading order at the
/// widget's width, and each line is shaped and put in display order on its own, so the first words stand on the top
/// line and a Latin run inside the Arabic (a file name, an error) stays in one piece. Usable on widgets that are
/// hidden or not laid out yet.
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
        var lines = new List<string>();
        foreach (var paragraph in readingOrder.Split('\n'))
        {
            if (font is null || width <= 0 || !text.Wrap)
            {
                lines.Add(Shaped(paragraph));
                continue;
            }
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && WidthOf(Shaped(candidate), font, text.FontSize) > width)
                {
                    lines.Add(Shaped(line.ToString()));
                    line.Clear().Append(word);
                }
                else line.Clear().Append(candidate);
            }
            lines.Add(Shaped(line.ToString()));
        }
        text.Text = string.Join('\n', lines);
    }

    private static string Shaped(string line) => ArabicShaper.Shape(line, false, false);

    private static float WidthOf(string shaped, FontFile font, float size) =>
        TextLayout.Layout(shaped, new TextLayoutOptions(font, size, float.MaxValue, float.MaxValue) { Wrap = false }).PreferredWidth;

    /// <summary>The widget's width as last laid out, else the fixed width its rectangle asks for; 0 when unknown.</summary>
    private static float WidthOf(UiText text)
    {
        if (!text.IsAlive || text.Owner.Get<UiRect>() is not { } rect) return 0;
        if (rect.Size.X > 0) return rect.Size.X;
        return rect.AnchorMin.X == rect.AnchorMax.X ? rect.SizeDelta.X : 0;
    }
}

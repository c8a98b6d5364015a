/*
 * Checks how TextFixer prepares Arabic captions for a renderer that draws from left to right.
 * Shaping puts the first word read at the end of the string, so wrapping leaves it on the last
 * line; the fixer therefore writes each paragraph's lines last to first, each followed by a line
 * feed. Caption builds a widget and runs the frame in which the fixer works, while LinesOf
 * computes the same wrapping separately as the expected value.
 */
using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Ui;
using Quillora.Platform.Ui.Text;
using Quillora.Shell;

namespace Quillora.Tests.Shell;

/// <summary>
/// These tests do not read the language code, but ShellEngine.Create clears it, which would disturb
/// a language test running in parallel.
/// </summary>
[Collection(LanguageCodeCollection.Name)]
public sealed class TextFixerTests
{
    /// <summary>
    /// Used by both the widget and LinesOf, so the two wrap alike. Changing it or the font size
    /// moves the line breaks, and one test needs exactly three lines.
    /// </summary>
    private const float Width = 200;
    private const float FontSize = 24;

    /// <summary>A caption widget 200 units wide on a canvas, with a text fixer holding <paramref name="enterText"/>; runs its first frame.</summary>
    private static (GameEngine Engine, UiText Text, TextFixer Fixer) Caption(string enterText)
    {
        var engine = ShellEngine.Create();
        var canvas = engine.CreateObject("Canvas");
        canvas.Add<UiCanvas>();
        canvas.Get<UiRect>()!.Stretch();
        var obj = engine.CreateObject("Caption", canvas);
        // Kept inactive until EnterText is set, so the fixer does not start on an empty caption.
        obj.SetActive(false);
        obj.Add<UiRect>().SizeDelta = new Vector2(Width, 600);
        var text = obj.Add<UiText>();
        text.FontSize = FontSize;
        var fixer = obj.Add<TextFixer>();
        fixer.EnterText = enterText;
        obj.SetActive(true);
        engine.Step(ShellEngine.Frame);
        return (engine, text, fixer);
    }

    /// <summary>The wrapped lines of a paragraph as the widget lays it out, in layout order.</summary>
    private static List<string> LinesOf(GameEngine engine, string paragraph)
    {
        // Shaped before it is laid out, because the wrapping has to measure the joined letter
        // forms that are drawn.
        var shaped = ArabicShaper.Shape(paragraph, false, false);
        var layout = TextLayout.Layout(shaped, new TextLayoutOptions(UiAssets.Of(engine).Font(null)!, FontSize, Width, 600));
        // A line runs up to the next line's first character, and the last one to the end of the
        // string, so the characters at a break are kept. Starts 0 and 12 in a string of 20 give
        // lengths 12 and 8.
        return layout.Lines.Select((l, k) =>
            shaped.Substring(l.FirstCharIndex, (k + 1 < layout.Lines.Count ? layout.Lines[k + 1].FirstCharIndex : shaped.Length) - l.FirstCharIndex)).ToList();
    }

    [Fact]
    public void A_paragraph_that_fits_on_one_line_comes_out_as_that_shaped_line_and_a_line_feed()
    {
        var (engine, text, fixer) = Caption("مرحبا");
        using var _ = engine;
        Assert.Equal(ArabicShaper.Shape("مرحبا", false, false) + "\n", text.Text);
        Assert.Equal(text.Text, fixer.TextHolder);
        // The array has a fixed size, whatever number of lines is filled; here it is one.
        Assert.Equal(TextFixer.MaximumLines, fixer.FixedText.Length);
    }

    [Fact]
    public void A_paragraph_of_three_wrapped_lines_comes_out_last_line_first()
    {
        const string Paragraph = "اطلب من شخص كبير أن يبقى معك وأنت تلعب";
        var (engine, text, _) = Caption(Paragraph);
        using var e = engine;
        var lines = LinesOf(engine, Paragraph);
        Assert.Equal(3, lines.Count); // the fixture's width is chosen for three lines
        Assert.Equal(lines[2] + "\n" + lines[1] + "\n" + lines[0] + "\n", text.Text);
        var logged = engine.Log.Texts(LogLevel.Info).Where(t => t.StartsWith("TextFixer line", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, logged.Count);
    }

    [Fact]
    public void Blank_paragraphs_vanish_and_two_paragraphs_keep_their_order()
    {
        const string First = "قبل أن تبدأ";
        const string Second = "انظر حولك عندما تستخدم الكاميرا";
        // Splitting at line feeds gives six parts: one blank, the first paragraph, two blanks, the
        // second paragraph and one blank. Holder keeps all six, while the blank ones add nothing
        // to the text.
        var (engine, text, fixer) = Caption("\n" + First + "\n\n\n" + Second + "\n");
        using var e = engine;
        // Lines are reversed within a paragraph, but the first paragraph stays ahead of the
        // second. AsEnumerable selects the LINQ Reverse, because the list's own reverses in place
        // and returns nothing.
        var expected = string.Concat(LinesOf(engine, First).AsEnumerable().Reverse().Select(l => l + "\n"))
            + string.Concat(LinesOf(engine, Second).AsEnumerable().Reverse().Select(l => l + "\n"));
        Assert.Equal(expected, text.Text);
        Assert.Equal(6, fixer.Holder.Length);
    }

    [Fact]
    public void The_caption_reads_right_to_left_in_display_order()
    {
        var (engine, text, _) = Caption("قبل أن تبدأ");
        using var e = engine;
        // The shaper puts the reading order's first word at the end of the display string.
        var shapedFirstWord = ArabicShaper.Shape("قبل", false, false);
        // Holds because this caption fits on one line. If it wrapped, the first word would end the
        // top line and not the whole text.
        Assert.EndsWith(shapedFirstWord + "\n", text.Text);
        Assert.DoesNotContain(text.Text, c => c is >= '\u0621' and <= '\u064A'); // only presentation forms remain
    }
}

/*
 * Checks how text is broken into lines, aligned and measured, with expected widths taken from the
 * same font that the layout uses. Lay runs the layout with a roomy default height, so that height
 * causes overflow only where a test sets it; Starts and Texts turn the result into line starts and
 * pieces of the input. Indexes count UTF-16 units. Spaces and line feeds at a break belong to the
 * line they end, but count neither in its visible length nor in its width.
 */
using Quillora.Platform.Ui.Text;

namespace Quillora.Platform.Tests.Text;

public class TextLayoutTests
{
    private const float Size = 20;
    private static readonly FontFile Font = TestFonts.DejaVu;

    private static float W(string text) => Font.MeasureWidth(text, Size);

    private static TextLayoutResult Lay(string text, float width, float height = 1000, HorizontalAlignment h = HorizontalAlignment.Left,
        VerticalAlignment v = VerticalAlignment.Top, float spacing = 1, bool wrap = true) =>
        TextLayout.Layout(text, new TextLayoutOptions(Font, Size, width, height) { Horizontal = h, Vertical = v, LineSpacing = spacing, Wrap = wrap });

    private static int[] Starts(TextLayoutResult r) => r.Lines.Select(l => l.FirstCharIndex).ToArray();

    private static string[] Texts(string text, TextLayoutResult r) => r.Lines.Select(l => text.Substring(l.FirstCharIndex, l.Length)).ToArray();

    [Fact]
    public void ShortTextIsOneLine()
    {
        var r = Lay("Hello there", 500);
        var line = Assert.Single(r.Lines);
        Assert.Equal((0, 11, 11), (line.FirstCharIndex, line.Length, line.VisibleLength));
        Assert.Equal(W("Hello there"), line.Width, 3);
        Assert.Equal(Font.AscenderPixels(Size), line.Baseline, 3);
        Assert.Equal(W("Hello there"), r.PreferredWidth, 3);
        Assert.Equal(Font.LineHeight(Size), r.PreferredHeight, 3);
        Assert.False(r.Overflows);
    }

    [Fact]
    public void WrapsAtSpacesIntoThreeLines()
    {
        const string text = "one two three";
        // Holds the longest word with a little slack for rounding, but not two words together,
        // which the next line makes sure of.
        var width = W("three") + 1;
        Assert.True(W("one two") > width); // otherwise the case would not wrap three times
        var r = Lay(text, width);
        Assert.Equal([0, 4, 8], Starts(r));
        Assert.Equal(["one ", "two ", "three"], Texts(text, r));
        Assert.Equal([3, 3, 5], r.Lines.Select(l => l.VisibleLength));
        // The space a line broke at takes no width.
        Assert.Equal(W("one"), r.Lines[0].Width, 3);
        Assert.Equal(2 * Font.LineHeight(Size), r.Lines[2].Y, 3);
        Assert.False(r.Overflows);
    }

    [Fact]
    public void ALineThatFitsExactlyIsNotBroken()
    {
        // The limit itself still fits: breaking at equality would give two lines here.
        var r = Lay("aaa bbb", W("aaa bbb"));
        Assert.Single(r.Lines);
    }

    [Fact]
    public void SeveralSpacesAtABreakStayOnTheLineBefore()
    {
        const string text = "aaa   aaa";
        // The three spaces, characters 3 to 5, all stay on the first line, so the second starts at
        // 6 with a letter.
        var r = Lay(text, W("aaa") + 1);
        Assert.Equal([0, 6], Starts(r));
        Assert.Equal(W("aaa"), r.Lines[0].Width, 3);
    }

    /// <summary>
    /// Four m fit on a line. Ten break at 4 and 8. After "hi " the word starts its own line at 3
    /// and breaks at 7 and 11. Of six, the two left over share their line with " hi".
    /// </summary>
    [Theory]
    [InlineData("mmmmmmmmmm", new[] { 0, 4, 8 })] // alone: broken between characters
    [InlineData("hi mmmmmmmmmm", new[] { 0, 3, 7, 11 })] // after a word: moves to its own line first
    [InlineData("mmmmmm hi", new[] { 0, 4 })] // the rest of a broken word shares its line with what follows
    public void AWordLongerThanTheLineIsBrokenByCharacters(string text, int[] starts)
    {
        var r = Lay(text, 4 * W("m") + 1);
        Assert.Equal(starts, Starts(r));
        Assert.All(r.Lines, l => Assert.True(l.Width <= 4 * W("m") + 1));
        Assert.False(r.Overflows);
    }

    [Fact]
    public void ACharacterWiderThanTheLineStillGetsALineAndFlagsOverflow()
    {
        // No character fits in half the width of W. Each line takes one anyway, since otherwise
        // the layout could not move on through the text.
        var r = Lay("WW", W("W") / 2);
        Assert.Equal([0, 1], Starts(r));
        Assert.True(r.Overflows);
    }

    [Fact]
    public void SurrogatePairsAreNotSplit()
    {
        const string text = "😀😀😀😀"; // outside the font: measured with its missing-glyph advance
        // Each emoji is two UTF-16 units and only one fits in one and a half widths, so the starts
        // go up by 2 and none falls inside a pair.
        var r = Lay(text, W("😀") * 1.5f);
        Assert.Equal([0, 2, 4, 6], Starts(r));
    }

    [Fact]
    public void LineFeedsStartNewLinesAndBelongToTheLineTheyEnd()
    {
        // The line feeds are characters 2, 3 and 6, and each opens a line right after it, at 3, 4
        // and 7. The last of these starts at the end of the text and is empty.
        const string text = "ab\n\ncd\n";
        var r = Lay(text, 500);
        Assert.Equal([0, 3, 4, 7], Starts(r));
        Assert.Equal(["ab\n", "\n", "cd\n", ""], Texts(text, r));
        Assert.Equal([2, 0, 2, 0], r.Lines.Select(l => l.VisibleLength));
        Assert.Equal(0, r.Lines[1].Width);
    }

    [Fact]
    public void CarriageReturnsBeforeLineFeedsTakeNoWidth()
    {
        const string text = "ab\r\ncd";
        // Right alignment exposes a width wrongly given to the carriage return, because X would
        // move left by it.
        var r = Lay(text, 500, h: HorizontalAlignment.Right);
        Assert.Equal([0, 4], Starts(r));
        Assert.Equal(2, r.Lines[0].VisibleLength);
        Assert.Equal(500 - W("ab"), r.Lines[0].X, 3);
        Assert.Equal(W("ab"), r.PreferredWidth, 3);
    }

    [Fact]
    public void WithoutWrappingOnlyLineFeedsBreak()
    {
        const string text = "one two three\nfour";
        var r = Lay(text, W("three"), wrap: false);
        // Thirteen characters and the line feed put the second line at 14. The width is still
        // checked without wrapping, so the long first line flags overflow.
        Assert.Equal([0, 14], Starts(r));
        Assert.True(r.Overflows);
        Assert.Equal(W("one two three"), r.PreferredWidth, 3);
    }

    [Fact]
    public void PreferredWidthIsTheWidestParagraphUnwrapped()
    {
        var r = Lay("aaa aaa\nc", W("aaa") + 1);
        Assert.Equal(3, r.Lines.Count);
        // Width ignores wrapping but height does not: "aaa aaa" counts unbroken for the width, yet
        // as two of the three lines for the height.
        Assert.Equal(W("aaa aaa"), r.PreferredWidth, 3);
        Assert.Equal(3 * Font.LineHeight(Size), r.PreferredHeight, 3);
    }

    [Fact]
    public void EmptyTextHasOneEmptyLine()
    {
        var line = Assert.Single(Lay("", 100).Lines);
        Assert.Equal((0, 0, 0f), (line.FirstCharIndex, line.Length, line.Width));
    }

    [Theory]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Top, 0, 0)]
    [InlineData(HorizontalAlignment.Center, VerticalAlignment.Top, 0.5f, 0)]
    [InlineData(HorizontalAlignment.Right, VerticalAlignment.Top, 1, 0)]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Middle, 0, 0.5f)]
    [InlineData(HorizontalAlignment.Center, VerticalAlignment.Middle, 0.5f, 0.5f)]
    [InlineData(HorizontalAlignment.Right, VerticalAlignment.Bottom, 1, 1)]
    public void AlignsLinesInTheRectangle(HorizontalAlignment h, VerticalAlignment v, float xShare, float yShare)
    {
        // Two lines of different widths: each is aligned on its own, the block as a whole.
        const float height = 200;
        var r = Lay("aaa bbbbbbb", W("bbbbbbb") + 1, height, h, v);
        var box = W("bbbbbbb") + 1;
        Assert.Equal(2, r.Lines.Count);
        // The block is one step between lines plus the height of the last line. A share is the
        // part of the free room that goes before the text: 0 for none, 0.5 for half, 1 for all of
        // it.
        var block = r.LineHeight + Font.LineHeight(Size);
        foreach (var line in r.Lines) Assert.Equal((box - line.Width) * xShare, line.X, 3);
        Assert.Equal((height - block) * yShare, r.Lines[0].Y, 3);
        Assert.Equal(r.Lines[0].Y + r.LineHeight, r.Lines[1].Y, 3);
    }

    [Fact]
    public void LineSpacingSpreadsTheLines()
    {
        var r = Lay("a\nb\nc", 100, spacing: 1.5f);
        var lh = Font.LineHeight(Size);
        Assert.Equal([0, 1.5f * lh, 3 * lh], r.Lines.Select(l => l.Y));
        // Spacing stretches the steps between lines but not the last line itself: 2 · 1.5 + 1 = 4
        // line heights.
        Assert.Equal(3 * lh + lh, r.PreferredHeight, 3);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void TooManyLinesForTheHeightFlagOverflow(int lines, bool overflows)
    {
        var text = string.Join("\n", Enumerable.Repeat("a", lines));
        // Room for exactly two lines. Two fit without overflow; a third sets the flag but is still
        // returned and not cut off.
        var r = Lay(text, 100, height: 2 * Font.LineHeight(Size));
        Assert.Equal(lines, r.Lines.Count);
        Assert.Equal(overflows, r.Overflows);
    }

    [Fact]
    public void ShapedArabicIsMeasuredWithItsPresentationForms()
    {
        // Shaping comes first, so that the layout and W both measure the joined forms and not the
        // plain letters.
        var shaped = ArabicShaper.Shape("السلام عليكم", false, false);
        var r = Lay(shaped, 1000);
        var line = Assert.Single(r.Lines);
        Assert.Equal(W(shaped), line.Width, 3);
        Assert.True(line.Width > 0);
    }

    [Fact]
    public void RejectsSizesThatAreNotNumbers()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => TextLayout.Layout("a", new TextLayoutOptions(Font, 0, 10, 10)));
        // NaN makes every ordering comparison false, so a check such as width < 0 alone would let
        // it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => TextLayout.Layout("a", new TextLayoutOptions(Font, 10, float.NaN, 10)));
    }
}

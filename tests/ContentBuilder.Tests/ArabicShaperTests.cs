using Quillora.ContentBuilder;
using Quillora.ContentBuilder.Drawing;
using Quillora.ContentBuilder.Sources;

namespace ContentBuilder.Tests;

public sealed class ArabicShaperTests
{
    [Theory]
    // beh initial, yeh medial, teh final; drawn right to left, so the last letter comes first.
    [InlineData("بيت", "\uFE96\uFEF4\uFE91")]
    // lam + alef is one ligature, final after a joining seen; meem after alef stands alone.
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]
    // lam-alef alone is the isolated ligature.
    [InlineData("لا", "\uFEFB")]
    // alef joins only backwards, hamza never joins.
    [InlineData("ماء", "\uFE80\uFE8E\uFEE3")]
    // two words keep their order from the right; each is shaped on its own.
    [InlineData("في بيت", "\uFE96\uFEF4\uFE91 \uFEF2\uFED3")]
    // digits keep their reading order inside the right-to-left line.
    [InlineData("صفحة 12", "12 \uFE94\uFEA4\uFED4\uFEBB")]
    // a diacritic is transparent: beh still joins to teh across it, and the mark follows the letter it sits on.
    [InlineData("بَت", "\uFE96\uFE91\u064E")]
    public void Shapes_into_presentation_forms_in_visual_order(string logical, string visual)
    {
        Assert.Equal(Hex(visual), Hex(TextPainter.PrepareLine(logical, Language.Ar)));
    }

    [Fact]
    public void Latin_text_is_drawn_unchanged()
    {
        Assert.Equal("Le lion, 3 fois !", TextPainter.PrepareLine("Le lion, 3 fois !", Language.Fr));
    }

    [Fact]
    public void Every_arabic_caption_and_title_of_the_books_is_fully_shaped_and_has_glyphs_in_the_font()
    {
        var books = BookSourceReader.ReadAll(Path.Combine(RepositoryRoot.Find(), "content", "books"));
        using var painter = new TextPainter(Path.Combine(RepositoryRoot.Find(), "content", "fonts", "DejaVuSans.ttf"));
        var texts = books.SelectMany(b => b.Pages.Select(p => p.Text.Ar).Append(b.Title.Ar).Concat(b.Videos.Select(v => v.Title.Ar))).ToList();
        Assert.True(texts.Count > 60);
        foreach (var text in texts)
        {
            var drawn = TextPainter.PrepareLine(text, Language.Ar);
            // No letter of the basic block may be left: the renderer does no shaping of its own.
            Assert.DoesNotContain(drawn, c => c is >= '\u0621' and <= '\u064A');
            Assert.Contains(drawn, c => c is >= '\uFE70' and <= '\uFEFC');
            Assert.True(painter.HasAllGlyphs(drawn), $"a character of \"{text}\" has no glyph");
            // Right to left: the first letter drawn is the form of the last letter written.
            Assert.InRange(drawn.TrimStart('.', '!', '?', '؟', ':', '،', ' ').First(), '\uFE70', '\uFEFC');
        }
    }

    private static string Hex(string text) => string.Join(' ', text.Select(c => ((int)c).ToString("X4")));
}

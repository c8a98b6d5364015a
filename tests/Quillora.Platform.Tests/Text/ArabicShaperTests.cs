using Quillora.Platform.Ui.Text;

namespace Quillora.Platform.Tests.Text;

public class ArabicShaperTests
{
    // Expected outputs are written as code points in display order (left to right as drawn).
    [Theory]
    [InlineData("ب", "FE8F")] // beh alone: isolated
    [InlineData("بب", "FE90 FE91")] // initial then final, drawn final first
    [InlineData("ببب", "FE90 FE92 FE91")] // medial in the middle
    [InlineData("دب", "FE8F FEA9")] // dal joins only to what precedes it: both isolated
    [InlineData("بد", "FEAA FE91")] // beh initial, dal final
    [InlineData("ـب", "FE90 0640")] // tatweel makes the beh final
    [InlineData("بـ", "0640 FE91")] // and initial
    [InlineData("ءب", "FE8F FE80")] // hamza never joins
    [InlineData("ب\u200Cب", "FE8F FE8F")] // a zero-width non-joiner keeps letters apart and is dropped
    [InlineData("ب\u200D", "FE91")] // a zero-width joiner asks for the joining form and is dropped
    [InlineData("ى", "FEEF")]
    [InlineData("بىب", "FE90 FBE9 FE91")] // alef maksura in the middle of a word
    [InlineData("گل", "FEDE FB94")] // gaf, from the Persian letters
    public void LettersTakeTheirContextualForms(string text, string expected) =>
        Assert.Equal(Normalise(expected), Hex(ArabicShaper.Shape(text, showDiacritics: false, useHinduDigits: false)));

    [Theory]
    [InlineData("لا", "FEFB")] // lam-alef alone
    [InlineData("سلام", "FEE1 FEFC FEB3")] // seen initial, lam-alef final, meem isolated after the ligature
    [InlineData("لأن", "FEE5 FEF7")] // lam with alef hamza above, then noon on its own
    [InlineData("ملإ", "FEFA FEE3")] // final lam with alef hamza below
    [InlineData("لآ", "FEF5")] // lam with alef madda
    public void LamAlefBecomesOneLigature(string text, string expected) =>
        Assert.Equal(Normalise(expected), Hex(ArabicShaper.Shape(text, false, false)));

    [Theory]
    [InlineData("بَب", false, "FE90 FE91")] // fatha dropped; still joined across it
    [InlineData("بَب", true, "FE90 FE91 064E")] // kept, after the letter it sits on
    [InlineData("لَا", true, "FEFB 064E")] // a mark between lam and alef stays with the ligature
    [InlineData("لَا", false, "FEFB")]
    [InlineData("مُحَمَّد", false, "FEAA FEE4 FEA4 FEE3")]
    [InlineData("مُحَمَّد", true, "FEAA FEE4 064E 0651 FEA4 064E FEE3 064F")]
    public void DiacriticsAreDroppedUnlessAsked(string text, bool showDiacritics, string expected) =>
        Assert.Equal(Normalise(expected), Hex(ArabicShaper.Shape(text, showDiacritics, false)));

    [Theory]
    // "read book number 12": the Latin word and the number stay readable, the Arabic words are reversed around them.
    [InlineData("اقرأ book رقم 12", false, "31 32 20 FEE2 FED7 FEAD 20 62 6F 6F 6B 20 FE83 FEAE FED7 FE8D")]
    [InlineData("في 3.5", false, "33 2E 35 20 FEF2 FED3")] // a decimal number is kept whole
    [InlineData("عدد 25", true, "0662 0665 20 FEA9 FEAA FECB")] // Hindu digits when asked
    [InlineData("عدد ٢٥", false, "32 35 20 FEA9 FEAA FECB")] // Western digits otherwise, even when written Hindu
    [InlineData("(كتاب)", false, "28 FE8F FE8E FE98 FEDB 29")] // brackets mirrored so they still enclose the word
    [InlineData("Hello, world 42.", false, "48 65 6C 6C 6F 2C 20 77 6F 72 6C 64 20 34 32 2E")] // no Arabic: unchanged
    [InlineData("ISBN 978-3 كتاب", false, "FE8F FE8E FE98 FEDB 20 49 53 42 4E 20 39 37 38 2D 33")]
    public void LinesComeOutInDisplayOrder(string text, bool hinduDigits, string expected) =>
        Assert.Equal(Normalise(expected), Hex(ArabicShaper.Shape(text, false, hinduDigits)));

    [Fact]
    public void EachLineIsShapedOnItsOwn()
    {
        // The final beh of line one must not join the first letter of line two, and lines keep their order.
        var shaped = ArabicShaper.Shape("بب\nبب\n\nLatin 7\r\nب", false, false);
        Assert.Equal("\uFE90\uFE91\n\uFE90\uFE91\n\nLatin 7\r\n\uFE8F", shaped);
    }

    [Fact]
    public void EmptyTextStaysEmpty() => Assert.Equal("", ArabicShaper.Shape("", false, false));

    [Fact]
    public void EveryLetterFormTheShaperWritesIsInTheShippedFont()
    {
        // Each letter alone, initial, medial and final (tatweel supplies the neighbours); a form the font lacks would draw as a box.
        var font = TestFonts.DejaVu;
        var letters = Enumerable.Range(0x0621, 0x064A - 0x0621 + 1).Where(c => c is < 0x063B or > 0x0640)
            .Concat([0x067E, 0x0686, 0x0698, 0x06A4, 0x06A9, 0x06AF, 0x06CC]);
        var missing = new List<string>();
        foreach (var letter in letters)
        {
            var l = char.ConvertFromUtf32(letter);
            foreach (var context in new[] { l, l + "ـ", "ـ" + l + "ـ", "ـ" + l, "ل" + l, "ـل" + l })
                foreach (var rune in ArabicShaper.Shape(context, false, false).EnumerateRunes())
                    if (!font.HasGlyph(rune.Value)) missing.Add($"{letter:X4} in \"{context}\" → {rune.Value:X4}");
        }
        Assert.Empty(missing);
    }

    private static string Hex(string text) => string.Join(" ", text.EnumerateRunes().Select(r => r.Value.ToString("X4")));

    // Lets the tables write ASCII as two digits ("20") and Arabic as four ("FE8F").
    private static string Normalise(string codes) => string.Join(" ", codes.Split(' ').Select(h => Convert.ToInt32(h, 16).ToString("X4")));

}

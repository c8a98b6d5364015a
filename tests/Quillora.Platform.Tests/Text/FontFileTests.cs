/*
 * Checks the font reader against known numbers of the shipped font, then against files it has to
 * refuse. Metrics and advances are in font units, 2048 to the em, and become pixels by size /
 * 2048. The error tests ask for a FontFileException whose message names the file. One test alters
 * a copy of the font's bytes to make the reader use another character map. The expected numbers
 * belong to this font file, so replacing it means new numbers.
 */
using Quillora.Platform.Ui.Text;

namespace Quillora.Platform.Tests.Text;

public class FontFileTests
{
    [Fact]
    public void ReadsTheShippedFontsMetrics()
    {
        var font = TestFonts.DejaVu;
        Assert.Equal(2048, font.UnitsPerEm);
        Assert.Equal(1901, font.Ascender);
        Assert.Equal(-483, font.Descender);
        Assert.Equal(0, font.LineGap);
        Assert.Equal(6253, font.GlyphCount);
        // Ascender, depth below the baseline and gap add up to 1901 + 483 + 0 = 2384 units, about
        // 23.28 pixels at size 20.
        Assert.Equal(2384f * 20 / 2048, font.LineHeight(20), 4);
    }

    [Theory]
    [InlineData('A', 1401)]
    [InlineData('W', 2025)]
    [InlineData('i', 569)]
    [InlineData(' ', 651)]
    [InlineData('0', 1303)]
    [InlineData(0xFE8D, 569)] // alef, isolated form
    [InlineData(0xFEFB, 1168)] // lam-alef ligature
    [InlineData(0x064E, 0)] // fatha: a mark takes no room of its own
    public void AdvancesComeFromTheMetricsTable(int codePoint, int units)
    {
        var font = TestFonts.DejaVu;
        Assert.Equal(units, font.AdvanceUnits(codePoint));
        Assert.Equal(units * 32f / 2048, font.Advance(codePoint, 32), 4);
    }

    [Fact]
    public void MeasuresAWordAsTheSumOfItsAdvances()
    {
        var font = TestFonts.DejaVu;
        // A plain sum with no kerning between A and W: 3995 units, about 19.51 pixels at size 10.
        Assert.Equal((1401 + 2025 + 569) * 10f / 2048, font.MeasureWidth("AWi", 10), 4);
    }

    [Theory]
    [InlineData(0xFE8D, true)] // alef isolated
    [InlineData(0xFE91, true)] // beh initial
    [InlineData(0xFEDF, true)] // lam initial
    [InlineData(0xFEFC, true)] // lam-alef final
    [InlineData(0x0627, true)] // alef itself
    [InlineData('A', true)]
    [InlineData(0x4E00, false)] // no CJK in this font
    [InlineData(0x20000, false)] // nor the supplementary CJK plane
    public void KnowsWhichCharactersItHas(int codePoint, bool present) =>
        Assert.Equal(present, TestFonts.DejaVu.HasGlyph(codePoint));

    [Fact]
    public void BasicAndFullRangeCharacterMapsAgree()
    {
        // The font carries both a BMP table (format 4) and a full-range one (format 12); the reader prefers the latter.
        // Hiding the full-range tables makes it read the BMP one, and every character must map to the same glyph.
        var bytes = File.ReadAllBytes(TestFonts.DejaVuPath);
        var full = FontFile.Parse(bytes, "full");
        var basic = FontFile.Parse(HideFormat12Tables(bytes), "basic");
        // Surrogates, D800 to DFFF, are not characters of their own and are left out. Take(5)
        // keeps a failure message short.
        var mismatches = Enumerable.Range(0, 0xFFFF).Where(c => c is < 0xD800 or > 0xDFFF)
            .Where(c => full.GlyphIndex(c) != basic.GlyphIndex(c)).Take(5).ToList();
        Assert.Empty(mismatches);
        // Two readers that map nothing would agree as well, so the BMP one must know a real
        // character.
        Assert.True(basic.HasGlyph(0xFEFB));
    }

    [Fact]
    public void AMissingFileIsNamedInTheError()
    {
        var path = Path.Combine(Path.GetTempPath(), "quillora-no-such-font-" + Guid.NewGuid() + ".ttf");
        var error = Assert.Throws<FontFileException>(() => FontFile.Load(path));
        Assert.Equal(path, error.FilePath);
        Assert.Contains(path, error.Message);
        Assert.Contains("not found", error.Message);
    }

    [Fact]
    public void AFileThatIsNotAFontIsNamedInTheError()
    {
        var path = Path.Combine(Path.GetTempPath(), "quillora-not-a-font-" + Guid.NewGuid() + ".ttf");
        File.WriteAllText(path, "this is a caption, not a font file");
        try
        {
            var error = Assert.Throws<FontFileException>(() => FontFile.Load(path));
            Assert.Contains(path, error.Message);
            Assert.Contains("not a TrueType font", error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void AFontCollectionIsRefusedByName()
    {
        // Just the tag "ttcf" and eight more bytes, so the refusal has to come from the tag and
        // not from reading a font inside.
        var bytes = "ttcf\0\u0002\0\0\0\0\0\0"u8.ToArray();
        var error = Assert.Throws<FontFileException>(() => FontFile.Parse(bytes, "family.ttc"));
        Assert.Contains("family.ttc", error.Message);
        Assert.Contains("collection", error.Message);
    }

    /// <summary>
    /// Each length ends the data at a later stage of parsing; 8 bytes stop even before the table
    /// directory, which starts at 12. Running out of data must surface as a FontFileException, not
    /// as an index error.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(200)] // inside the table directory
    [InlineData(4000)] // tables listed but their data missing
    [InlineData(620_000)] // the advance widths cut off half way
    public void ATruncatedFontFailsCleanly(int keep)
    {
        var bytes = File.ReadAllBytes(TestFonts.DejaVuPath).AsSpan(0, keep).ToArray();
        var error = Assert.Throws<FontFileException>(() => FontFile.Parse(bytes, "cut.ttf"));
        Assert.Contains("cut.ttf", error.Message);
    }

    /// <summary>
    /// Returns a copy in which each format 12 subtable is listed under a platform the reader passes
    /// over. Only the platform number changes, so the tables stay in place and the offsets remain
    /// valid.
    /// </summary>
    private static byte[] HideFormat12Tables(byte[] font)
    {
        var copy = (byte[])font.Clone();
        // The file stores its numbers high byte first.
        int U16(int at) => (copy[at] << 8) | copy[at + 1];
        long U32(long at) => ((long)copy[at] << 24) | ((long)copy[at + 1] << 16) | ((long)copy[at + 2] << 8) | copy[at + 3];
        var tables = U16(4);
        var cmap = -1L;
        for (var i = 0; i < tables; i++)
        {
            // Directory records are 16 bytes each after a 12-byte header, with the tag in the
            // first four bytes and the table's file offset at byte 8.
            var record = 12 + i * 16;
            if (copy[record] == 'c' && copy[record + 1] == 'm' && copy[record + 2] == 'a' && copy[record + 3] == 'p')
                cmap = U32(record + 8);
        }
        Assert.True(cmap > 0);
        var subtables = U16((int)cmap + 2);
        var hidden = 0;
        for (var i = 0; i < subtables; i++)
        {
            var record = (int)cmap + 4 + i * 8;
            // Subtable records are 8 bytes, platform first. The offset at byte 4 counts from the
            // start of cmap, not of the file.
            var offset = cmap + U32(record + 4);
            if (U16((int)offset) != 12) continue;
            copy[record] = 0; // platform 2 (ISO) is not a Unicode platform the reader takes
            copy[record + 1] = 2;
            hidden++;
        }
        // With nothing hidden, both fonts would read the same table and the comparison would prove
        // nothing.
        Assert.True(hidden > 0);
        return copy;
    }
}

namespace Quillora.Platform.Ui.Text;

/// <summary>
/// The metrics of a TrueType font, read without any drawing library, so text can be measured and laid out headless.
/// Sizes are in pixels per em; metrics in font units are scaled by size ÷ <see cref="UnitsPerEm"/>.
/// </summary>
public sealed class FontFile
{
    private const uint TrueTypeVersion = 0x00010000;
    private const uint AppleTrueTypeTag = 0x74727565; // 'true'
    private const uint OpenTypeCffTag = 0x4F54544F; // 'OTTO': outlines differ, the metric tables are the same
    private const uint CollectionTag = 0x74746366; // 'ttcf'
    private const uint HeadMagic = 0x5F0F3CF5;

    private readonly CharacterMap _map;
    private readonly ushort[] _advances;

    private FontFile(string name, int unitsPerEm, int ascender, int descender, int lineGap, int glyphCount, ushort[] advances, CharacterMap map)
    {
        Name = name;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        GlyphCount = glyphCount;
        _advances = advances;
        _map = map;
    }

    /// <summary>The file path or name the font was read from.</summary>
    public string Name { get; }

    /// <summary>Font units per em (head table).</summary>
    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline in font units (hhea table, positive).</summary>
    public int Ascender { get; }

    /// <summary>Depth below the baseline in font units (hhea table, negative).</summary>
    public int Descender { get; }

    /// <summary>Extra gap between lines in font units (hhea table).</summary>
    public int LineGap { get; }

    /// <summary>Number of glyphs in the font (maxp table).</summary>
    public int GlyphCount { get; }

    /// <summary>Reads a font file; fails with a <see cref="FontFileException"/> that names the file.</summary>
    public static FontFile Load(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var why = e is FileNotFoundException or DirectoryNotFoundException ? "was not found" : "could not be read: " + e.Message;
            throw new FontFileException(path, $"font file \"{path}\" {why}", e);
        }
        return Parse(data, path);
    }

    /// <summary>Reads a font from its bytes; <paramref name="name"/> names it in errors.</summary>
    public static FontFile Parse(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        var reader = new FontDataReader(data, name);
        if (data.Length < 12)
            throw new FontFileException(name, $"font file \"{name}\" is not a TrueType font (only {data.Length} bytes)");
        var version = reader.UInt32(0);
        if (version == CollectionTag)
            throw new FontFileException(name, $"font file \"{name}\" is a font collection; give one TrueType font (.ttf)");
        if (version != TrueTypeVersion && version != AppleTrueTypeTag && version != OpenTypeCffTag)
            throw new FontFileException(name, $"font file \"{name}\" is not a TrueType font (starts with 0x{version:X8})");

        var tables = ReadTableDirectory(reader, name);
        var head = Table(tables, "head", 54, reader, name);
        if (reader.UInt32(head + 12) != HeadMagic)
            throw new FontFileException(name, $"font file \"{name}\" is damaged: its head table has no magic number");
        int unitsPerEm = reader.UInt16(head + 18);
        if (unitsPerEm == 0)
            throw new FontFileException(name, $"font file \"{name}\" is damaged: units per em is 0");

        var hhea = Table(tables, "hhea", 36, reader, name);
        var maxp = Table(tables, "maxp", 6, reader, name);
        int glyphCount = reader.UInt16(maxp + 4);
        int metricCount = reader.UInt16(hhea + 34);
        if (metricCount == 0 || metricCount > glyphCount)
            throw new FontFileException(name, $"font file \"{name}\" is damaged: {metricCount} advance widths for {glyphCount} glyphs");

        var hmtx = Table(tables, "hmtx", metricCount * 4L, reader, name);
        var advances = new ushort[metricCount];
        for (var i = 0; i < metricCount; i++) advances[i] = reader.UInt16(hmtx + i * 4L);

        var cmap = Table(tables, "cmap", 4, reader, name);
        var map = CharacterMap.Read(reader, cmap, name);
        return new FontFile(name, unitsPerEm, reader.Int16(hhea + 4), reader.Int16(hhea + 6), reader.Int16(hhea + 8), glyphCount, advances, map);
    }

    /// <summary>The glyph index for a code point, 0 when the font has no glyph for it.</summary>
    public int GlyphIndex(int codePoint)
    {
        var glyph = _map.GlyphFor(codePoint);
        return glyph < GlyphCount ? glyph : 0;
    }

    /// <summary>Whether the font has a glyph of its own for the code point.</summary>
    public bool HasGlyph(int codePoint) => GlyphIndex(codePoint) != 0;

    /// <summary>Horizontal advance of the code point's glyph in font units (the missing glyph's advance when absent).</summary>
    public int AdvanceUnits(int codePoint)
    {
        var glyph = GlyphIndex(codePoint);
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    /// <summary>Horizontal advance in pixels at <paramref name="size"/> pixels per em.</summary>
    public float Advance(int codePoint, float size) => AdvanceUnits(codePoint) * size / UnitsPerEm;

    /// <summary>Width in pixels of a text drawn on one line, advance after advance (no kerning, line feeds measured as glyphs).</summary>
    public float MeasureWidth(string text, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        long units = 0;
        foreach (var rune in text.EnumerateRunes()) units += AdvanceUnits(rune.Value);
        return units * size / UnitsPerEm;
    }

    /// <summary>Distance from one baseline to the next in pixels at this size: ascender − descender + line gap.</summary>
    public float LineHeight(float size) => (Ascender - Descender + LineGap) * size / UnitsPerEm;

    /// <summary>Ascender-to-descender height in pixels; a renderer that sizes fonts by this height (rather than by the em) takes this value.</summary>
    public float AscentToDescent(float size) => (Ascender - Descender) * size / UnitsPerEm;

    /// <summary>Ascender in pixels at this size: the baseline's distance below the top of a line.</summary>
    public float AscenderPixels(float size) => Ascender * size / UnitsPerEm;

    private static Dictionary<string, (long Offset, long Length)> ReadTableDirectory(FontDataReader reader, string name)
    {
        var count = reader.UInt16(4);
        reader.Require(12, count * 16L);
        var tables = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + i * 16L;
            tables[reader.Tag(record)] = (reader.UInt32(record + 8), reader.UInt32(record + 12));
        }
        return tables;
    }

    private static long Table(Dictionary<string, (long Offset, long Length)> tables, string tag, long minimumLength, FontDataReader reader, string name)
    {
        if (!tables.TryGetValue(tag, out var table))
            throw new FontFileException(name, $"font file \"{name}\" has no '{tag}' table");
        if (table.Length < minimumLength)
            throw new FontFileException(name, $"font file \"{name}\" is damaged: its '{tag}' table is {table.Length} bytes");
        reader.Require(table.Offset, table.Length);
        return table.Offset;
    }
}

namespace Quillora.Platform.Ui.Text;

/// <summary>Code point → glyph index, read from a cmap subtable of format 4 (BMP) or 12 (full range).</summary>
internal sealed class CharacterMap
{
    // Sorted, non-overlapping ranges that map code points to consecutive glyphs (format 12 groups, simple format 4 segments).
    private readonly List<(int Start, int End, int Glyph)> _ranges = [];

    // Format 4 segments that index the glyph array map one code point at a time.
    private readonly Dictionary<int, int> _single = [];

    private CharacterMap()
    {
    }

    /// <summary>The glyph for a code point, or 0 (the missing glyph) when the font has none.</summary>
    public int GlyphFor(int codePoint)
    {
        int lo = 0, hi = _ranges.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var (start, end, glyph) = _ranges[mid];
            if (codePoint < start) hi = mid - 1;
            else if (codePoint > end) lo = mid + 1;
            else return glyph + (codePoint - start);
        }
        return _single.TryGetValue(codePoint, out var g) ? g : 0;
    }

    /// <summary>Picks the best Unicode subtable of the cmap table at <paramref name="cmapOffset"/> and reads it.</summary>
    public static CharacterMap Read(FontDataReader reader, long cmapOffset, string name)
    {
        var count = reader.UInt16(cmapOffset + 2);
        long best = -1;
        var bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var record = cmapOffset + 4 + i * 8;
            var platform = reader.UInt16(record);
            var encoding = reader.UInt16(record + 2);
            var offset = cmapOffset + reader.UInt32(record + 4);
            var format = reader.UInt16(offset);
            var rank = Rank(platform, encoding, format);
            if (rank > bestRank)
            {
                bestRank = rank;
                best = offset;
            }
        }
        if (best < 0)
            throw new FontFileException(name, $"font file \"{name}\" has no Unicode character map of format 4 or 12");

        var map = new CharacterMap();
        if (reader.UInt16(best) == 12) map.ReadFormat12(reader, best);
        else map.ReadFormat4(reader, best);
        map._ranges.Sort((a, b) => a.Start.CompareTo(b.Start));
        return map;
    }

    // Full-range tables first, then BMP tables; Windows Unicode and the Unicode platform are both fine.
    private static int Rank(ushort platform, ushort encoding, ushort format)
    {
        var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
        if (!unicode) return platform == 3 && encoding == 0 && format == 4 ? 1 : 0;
        return format switch { 12 => 3, 4 => 2, _ => 0 };
    }

    private void ReadFormat12(FontDataReader reader, long table)
    {
        var groups = reader.UInt32(table + 12);
        reader.Require(table + 16, groups * 12L);
        for (long g = 0; g < groups; g++)
        {
            var at = table + 16 + g * 12;
            var start = reader.UInt32(at);
            var end = reader.UInt32(at + 4);
            var glyph = reader.UInt32(at + 8);
            if (start > end || end > 0x10FFFF || glyph > int.MaxValue) continue;
            _ranges.Add(((int)start, (int)end, (int)glyph));
        }
    }

    private void ReadFormat4(FontDataReader reader, long table)
    {
        var segments = reader.UInt16(table + 6) / 2;
        var ends = table + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            int end = reader.UInt16(ends + s * 2);
            int start = reader.UInt16(starts + s * 2);
            int delta = reader.Int16(deltas + s * 2);
            var rangeOffsetAt = rangeOffsets + s * 2;
            int rangeOffset = reader.UInt16(rangeOffsetAt);
            if (start > end || start == 0xFFFF) continue;
            if (rangeOffset == 0)
            {
                // Glyphs wrap modulo 65536, so a segment may split into two consecutive runs.
                var first = (start + delta) & 0xFFFF;
                var wrapAt = start + (0x10000 - first);
                if (wrapAt > end) _ranges.Add((start, end, first));
                else
                {
                    _ranges.Add((start, wrapAt - 1, first));
                    _ranges.Add((wrapAt, end, 0));
                }
                continue;
            }
            for (var c = start; c <= end; c++)
            {
                var glyph = (int)reader.UInt16(rangeOffsetAt + rangeOffset + (c - start) * 2);
                if (glyph != 0) _single[c] = (glyph + delta) & 0xFFFF;
            }
        }
    }
}

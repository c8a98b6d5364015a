/*
 * Sorts a code point into a directional class in two stages: a switch over listed characters, then
 * the Unicode general category combined with block ranges. ArabicShaper uses the classes to decide
 * whether a line reads right to left and needs reordering, and BidiReorder resolves its levels
 * from them. The first match wins and the tests overlap, so their order is part of the result. No
 * state is kept between calls, and an invalid code point still gets a class.
 */
using System.Globalization;
using System.Text;

namespace Quillora.Platform.Ui.Text;

/// <summary>The directional class of a code point, from the ranges that matter for Arabic, Hebrew, Latin and common punctuation.</summary>
internal static class BidiCharacterClass
{
    /// <summary>The class of one code point.</summary>
    public static BidiClass Of(int c)
    {
        // These cases must precede the category lookup: tab and the direction marks are control or
        // format characters, which would otherwise become BN and be dropped by BidiReorder.
        switch (c)
        {
            case '\t' or 0x0B or 0x1F: return BidiClass.S;
            case '\n' or '\r' or 0x1C or 0x1D or 0x1E or 0x85 or 0x2029: return BidiClass.B;
            case ' ' or 0x0C or 0x1680 or 0x2028 or 0x205F or 0x3000: return BidiClass.WS;
            case >= 0x2000 and <= 0x200A: return BidiClass.WS;
            case >= '0' and <= '9': return BidiClass.EN;
            case '+' or '-' or 0x207A or 0x207B or 0x208A or 0x208B or 0x2212 or 0xFB29 or 0xFE62 or 0xFE63 or 0xFF0B or 0xFF0D: return BidiClass.ES;
            case '#' or '$' or '%' or (>= 0xA2 and <= 0xA5) or 0xB0 or 0xB1 or 0x0609 or 0x060A or 0x066A
                or (>= 0x2030 and <= 0x2034) or (>= 0x20A0 and <= 0x20CF) or 0x212E or 0x2213
                or 0xFE5F or 0xFE69 or 0xFE6A or (>= 0xFF03 and <= 0xFF05) or 0xFFE0 or 0xFFE1 or 0xFFE5 or 0xFFE6:
                return BidiClass.ET;
            // The no-break space 0xA0 is a separator here, not white space, so digits grouped with
            // it ("1", 0xA0, "000") resolve to one number in BidiReorder.
            case ',' or '.' or '/' or ':' or 0xA0 or 0x060C or 0x202F or 0x2044 or 0xFE50 or 0xFE52 or 0xFE55
                or 0xFF0C or 0xFF0E or 0xFF0F or 0xFF1A:
                return BidiClass.CS;
            case 0xB2 or 0xB3 or 0xB9 or 0x2070 or (>= 0x2074 and <= 0x2079) or (>= 0x2080 and <= 0x2089)
                or (>= 0x06F0 and <= 0x06F9) or (>= 0xFF10 and <= 0xFF19):
                return BidiClass.EN;
            case (>= 0x0600 and <= 0x0605) or (>= 0x0660 and <= 0x0669) or 0x066B or 0x066C or 0x06DD or 0x08E2: return BidiClass.AN;
            case 0x200E: return BidiClass.L; // left-to-right mark
            case 0x200F: return BidiClass.R; // right-to-left mark
            case 0x061C: return BidiClass.AL; // Arabic letter mark
            case (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069): return BidiClass.BN; // embeddings are not supported; ignored
            case 0xFEFF: return BidiClass.BN;
        }

        // The Rune constructor throws for surrogates and values above 0x10FFFF, so these count as
        // unassigned and end as L.
        var category = Rune.IsValid(c) ? Rune.GetUnicodeCategory(new Rune(c)) : UnicodeCategory.OtherNotAssigned;
        // Marks go before the blocks: fatha 0x064E lies in the Arabic range and as AL would no
        // longer cluster with its letter.
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return BidiClass.NSM;
        if (category is UnicodeCategory.Format or UnicodeCategory.Control) return BidiClass.BN;

        // Symbols inside the Arabic blocks, among them the ornate parentheses, are neutral.
        if (c is 0x0606 or 0x0607 or 0x060E or 0x060F or 0x06DE or 0x06E9 or (>= 0xFD3E and <= 0xFD4F)) return BidiClass.ON;
        // Presentation forms are included because ArabicShaper classifies a line again after
        // shaping: 0x0628 and its initial form 0xFE91 both give AL.
        if (c is (>= 0x0600 and <= 0x07BF) or (>= 0x0860 and <= 0x08FF) or (>= 0xFB50 and <= 0xFDCF)
            or (>= 0xFDF0 and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFE) or (>= 0x1EE00 and <= 0x1EEFF))
            return BidiClass.AL;
        if (c is (>= 0x0590 and <= 0x05FF) or (>= 0x07C0 and <= 0x085F) or (>= 0xFB1D and <= 0xFB4F)
            or (>= 0x10800 and <= 0x10FFF) or (>= 0x1E800 and <= 0x1EDFF) or (>= 0x1EF00 and <= 0x1EFFF))
            return BidiClass.R;

        // Decimal digits that reach this point, such as Devanagari 0x0966, order like letters, not
        // like EN numbers.
        return category switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned => BidiClass.L,
            UnicodeCategory.SpaceSeparator => BidiClass.WS,
            UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => BidiClass.B,
            _ => BidiClass.ON,
        };
    }

    /// <summary>Whether a class is a strong right-to-left one.</summary>
    public static bool IsRightToLeft(BidiClass c) => c is BidiClass.R or BidiClass.AL;
}

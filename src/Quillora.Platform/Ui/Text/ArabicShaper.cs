using System.Text;

namespace Quillora.Platform.Ui.Text;

/// <summary>
/// Shapes Arabic text for a renderer that draws code points left to right, one glyph each: letters take their
/// contextual forms (isolated, initial, medial, final) and lam-alef ligatures, and each line comes out in display order.
/// </summary>
public static class ArabicShaper
{
    private const int ArabicIndicZero = 0x0660;
    private const int ExtendedArabicIndicZero = 0x06F0;

    /// <summary>
    /// Returns <paramref name="text"/> shaped and in display order, each line (split at line feeds) on its own.
    /// A line that holds a right-to-left letter reads right to left: its Arabic runs are reversed while Latin words and
    /// numbers stay readable and brackets are mirrored; a line without one is left in its order.
    /// Arabic diacritics are dropped unless <paramref name="showDiacritics"/>; digits come out Western (0–9) unless
    /// <paramref name="useHinduDigits"/> asks for Arabic-Indic digits (٠–٩).
    /// </summary>
    public static string Shape(string text, bool showDiacritics, bool useHinduDigits)
    {
        ArgumentNullException.ThrowIfNull(text);
        var result = new StringBuilder(text.Length);
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] is not ('\n' or '\r')) continue;
            ShapeLine(text.AsSpan(start, i - start), showDiacritics, useHinduDigits, result);
            if (i < text.Length)
            {
                // Keep the line break as written ("\r\n" stays one break).
                result.Append(text[i]);
                if (text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n') result.Append(text[++i]);
            }
            start = i + 1;
        }
        return result.ToString();
    }

    private static void ShapeLine(ReadOnlySpan<char> line, bool showDiacritics, bool useHinduDigits, StringBuilder output)
    {
        if (line.IsEmpty) return;
        var codePoints = new List<int>(line.Length);
        foreach (var rune in line.EnumerateRunes()) codePoints.Add(ConvertDigit(rune.Value, useHinduDigits));

        var rightToLeft = codePoints.Exists(c => BidiCharacterClass.IsRightToLeft(BidiCharacterClass.Of(c)));
        var shaped = Join(codePoints, showDiacritics);
        var display = rightToLeft || shaped.Exists(c => BidiCharacterClass.Of(c) == BidiClass.AN)
            ? BidiReorder.ToDisplayOrder(shaped, rightToLeft)
            : shaped;
        foreach (var c in display) AppendCodePoint(output, c);
    }

    // Letters take the form that fits their neighbours in reading order; marks in between do not break a join.
    private static List<int> Join(List<int> line, bool showDiacritics)
    {
        var output = new List<int>(line.Count);
        for (var i = 0; i < line.Count; i++)
        {
            var c = line[i];
            if (ArabicLetterForms.IsTransparent(c))
            {
                if (showDiacritics || !IsArabicDiacritic(c)) output.Add(c);
                continue;
            }
            if (c is ArabicLetterForms.ZeroWidthJoiner or ArabicLetterForms.ZeroWidthNonJoiner) continue;

            var previous = Neighbour(line, i, -1);
            var joinedBefore = previous >= 0 && ArabicLetterForms.JoinsFollowing(line[previous]) && ArabicLetterForms.JoinsPreceding(c);
            var next = Neighbour(line, i, +1);

            var ligature = next >= 0 ? ArabicLetterForms.LamAlefLigature(c, line[next], joinedBefore) : 0;
            if (ligature != 0)
            {
                // The marks between lam and alef stay with the ligature; the alef itself is used up.
                output.Add(ligature);
                for (var k = i + 1; k < next; k++)
                    if (showDiacritics || !IsArabicDiacritic(line[k])) output.Add(line[k]);
                i = next;
                continue;
            }

            var joinedAfter = next >= 0 && ArabicLetterForms.JoinsFollowing(c) && ArabicLetterForms.JoinsPreceding(line[next]);
            output.Add(ArabicLetterForms.FormOf(c, joinedBefore, joinedAfter));
        }
        return output;
    }

    // The nearest character in a direction that is not transparent for joining, or −1.
    private static int Neighbour(List<int> line, int index, int step)
    {
        for (var k = index + step; k >= 0 && k < line.Count; k += step)
            if (!ArabicLetterForms.IsTransparent(line[k])) return k;
        return -1;
    }

    private static int ConvertDigit(int c, bool useHinduDigits)
    {
        if (useHinduDigits)
        {
            if (c is >= '0' and <= '9') return ArabicIndicZero + (c - '0');
            if (c is >= ExtendedArabicIndicZero and <= ExtendedArabicIndicZero + 9) return ArabicIndicZero + (c - ExtendedArabicIndicZero);
            return c;
        }
        if (c is >= ArabicIndicZero and <= ArabicIndicZero + 9) return '0' + (c - ArabicIndicZero);
        if (c is >= ExtendedArabicIndicZero and <= ExtendedArabicIndicZero + 9) return '0' + (c - ExtendedArabicIndicZero);
        return c;
    }

    // The Arabic vowel and reading marks (harakat, tanween, shadda, sukun, superscript alef, Quranic marks).
    private static bool IsArabicDiacritic(int c) =>
        c is (>= 0x0610 and <= 0x061A) or (>= 0x064B and <= 0x065F) or 0x0670
            or (>= 0x06D6 and <= 0x06DC) or (>= 0x06DF and <= 0x06E4) or 0x06E7 or 0x06E8 or (>= 0x06EA and <= 0x06ED)
            or (>= 0x08D3 and <= 0x08E1) or (>= 0x08E3 and <= 0x08FF);

    private static void AppendCodePoint(StringBuilder output, int c)
    {
        if (c <= 0xFFFF) output.Append((char)c);
        else output.Append(char.ConvertFromUtf32(c));
    }
}

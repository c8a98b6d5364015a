namespace Quillora.Platform.Ui.Text;

/// <summary>
/// The Arabic letters' joining behaviour and their contextual presentation forms (isolated, final, initial, medial),
/// and the lam-alef ligatures.
/// </summary>
internal static class ArabicLetterForms
{
    /// <summary>Arabic tatweel: joins on both sides and has no forms of its own.</summary>
    public const int Tatweel = 0x0640;

    /// <summary>Zero-width joiner: makes its neighbours join.</summary>
    public const int ZeroWidthJoiner = 0x200D;

    /// <summary>Zero-width non-joiner: keeps its neighbours apart.</summary>
    public const int ZeroWidthNonJoiner = 0x200C;

    private const int Lam = 0x0644;

    // Letter → (isolated, final, initial, medial); right-joining letters have no initial or medial form (0).
    private static readonly Dictionary<int, (int Isolated, int Final, int Initial, int Medial)> Forms = new()
    {
        [0x0621] = (0xFE80, 0, 0, 0), // hamza never joins
        [0x0622] = (0xFE81, 0xFE82, 0, 0),
        [0x0623] = (0xFE83, 0xFE84, 0, 0),
        [0x0624] = (0xFE85, 0xFE86, 0, 0),
        [0x0625] = (0xFE87, 0xFE88, 0, 0),
        [0x0626] = (0xFE89, 0xFE8A, 0xFE8B, 0xFE8C),
        [0x0627] = (0xFE8D, 0xFE8E, 0, 0),
        [0x0628] = (0xFE8F, 0xFE90, 0xFE91, 0xFE92),
        [0x0629] = (0xFE93, 0xFE94, 0, 0),
        [0x062A] = (0xFE95, 0xFE96, 0xFE97, 0xFE98),
        [0x062B] = (0xFE99, 0xFE9A, 0xFE9B, 0xFE9C),
        [0x062C] = (0xFE9D, 0xFE9E, 0xFE9F, 0xFEA0),
        [0x062D] = (0xFEA1, 0xFEA2, 0xFEA3, 0xFEA4),
        [0x062E] = (0xFEA5, 0xFEA6, 0xFEA7, 0xFEA8),
        [0x062F] = (0xFEA9, 0xFEAA, 0, 0),
        [0x0630] = (0xFEAB, 0xFEAC, 0, 0),
        [0x0631] = (0xFEAD, 0xFEAE, 0, 0),
        [0x0632] = (0xFEAF, 0xFEB0, 0, 0),
        [0x0633] = (0xFEB1, 0xFEB2, 0xFEB3, 0xFEB4),
        [0x0634] = (0xFEB5, 0xFEB6, 0xFEB7, 0xFEB8),
        [0x0635] = (0xFEB9, 0xFEBA, 0xFEBB, 0xFEBC),
        [0x0636] = (0xFEBD, 0xFEBE, 0xFEBF, 0xFEC0),
        [0x0637] = (0xFEC1, 0xFEC2, 0xFEC3, 0xFEC4),
        [0x0638] = (0xFEC5, 0xFEC6, 0xFEC7, 0xFEC8),
        [0x0639] = (0xFEC9, 0xFECA, 0xFECB, 0xFECC),
        [0x063A] = (0xFECD, 0xFECE, 0xFECF, 0xFED0),
        [0x0641] = (0xFED1, 0xFED2, 0xFED3, 0xFED4),
        [0x0642] = (0xFED5, 0xFED6, 0xFED7, 0xFED8),
        [0x0643] = (0xFED9, 0xFEDA, 0xFEDB, 0xFEDC),
        [0x0644] = (0xFEDD, 0xFEDE, 0xFEDF, 0xFEE0),
        [0x0645] = (0xFEE1, 0xFEE2, 0xFEE3, 0xFEE4),
        [0x0646] = (0xFEE5, 0xFEE6, 0xFEE7, 0xFEE8),
        [0x0647] = (0xFEE9, 0xFEEA, 0xFEEB, 0xFEEC),
        [0x0648] = (0xFEED, 0xFEEE, 0, 0),
        [0x0649] = (0xFEEF, 0xFEF0, 0xFBE8, 0xFBE9), // alef maksura: initial and medial forms live in presentation forms A
        [0x064A] = (0xFEF1, 0xFEF2, 0xFEF3, 0xFEF4),
        // A few letters of Persian and of foreign words written in Arabic (peh, tcheh, jeh, veh, gaf, keheh, farsi yeh).
        [0x067E] = (0xFB56, 0xFB57, 0xFB58, 0xFB59),
        [0x0686] = (0xFB7A, 0xFB7B, 0xFB7C, 0xFB7D),
        [0x0698] = (0xFB8A, 0xFB8B, 0, 0),
        [0x06A4] = (0xFB6A, 0xFB6B, 0xFB6C, 0xFB6D),
        [0x06A9] = (0xFB8E, 0xFB8F, 0xFB90, 0xFB91),
        [0x06AF] = (0xFB92, 0xFB93, 0xFB94, 0xFB95),
        [0x06CC] = (0xFBFC, 0xFBFD, 0xFBFE, 0xFBFF),
    };

    // Alef after lam → (isolated ligature, final ligature).
    private static readonly Dictionary<int, (int Isolated, int Final)> LamAlef = new()
    {
        [0x0622] = (0xFEF5, 0xFEF6),
        [0x0623] = (0xFEF7, 0xFEF8),
        [0x0625] = (0xFEF9, 0xFEFA),
        [0x0627] = (0xFEFB, 0xFEFC),
    };

    /// <summary>Whether the code point is skipped when deciding which letters join (combining marks, invisible format characters).</summary>
    public static bool IsTransparent(int codePoint)
    {
        if (codePoint is ZeroWidthJoiner or ZeroWidthNonJoiner) return false;
        var category = CharUnicodeInfoOf(codePoint);
        return category is System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.EnclosingMark
            or System.Globalization.UnicodeCategory.Format;
    }

    /// <summary>Whether the code point connects to the letter after it (in reading order).</summary>
    public static bool JoinsFollowing(int codePoint) =>
        codePoint is Tatweel or ZeroWidthJoiner || (Forms.TryGetValue(codePoint, out var f) && f.Initial != 0);

    /// <summary>Whether the code point connects to the letter before it (in reading order).</summary>
    public static bool JoinsPreceding(int codePoint) =>
        codePoint is Tatweel or ZeroWidthJoiner || (Forms.TryGetValue(codePoint, out var f) && f.Final != 0);

    /// <summary>The presentation form of a letter for its joins, or the letter itself when it has no such form.</summary>
    public static int FormOf(int codePoint, bool joinedBefore, bool joinedAfter)
    {
        if (!Forms.TryGetValue(codePoint, out var f)) return codePoint;
        var form = (joinedBefore, joinedAfter) switch
        {
            (true, true) => f.Medial,
            (true, false) => f.Final,
            (false, true) => f.Initial,
            _ => f.Isolated,
        };
        return form != 0 ? form : f.Isolated;
    }

    /// <summary>The lam-alef ligature for a lam followed by this alef, or 0 when the pair does not form one.</summary>
    public static int LamAlefLigature(int lam, int alef, bool joinedBefore)
    {
        if (lam != Lam || !LamAlef.TryGetValue(alef, out var ligature)) return 0;
        return joinedBefore ? ligature.Final : ligature.Isolated;
    }

    private static System.Globalization.UnicodeCategory CharUnicodeInfoOf(int codePoint) =>
        System.Text.Rune.IsValid(codePoint)
            ? System.Text.Rune.GetUnicodeCategory(new System.Text.Rune(codePoint))
            : System.Globalization.UnicodeCategory.OtherNotAssigned;
}

namespace Quillora.Platform.Ui.Text;

/// <summary>
/// Puts one line of mixed-direction text into display order for a left-to-right renderer: right-to-left runs reversed,
/// numbers and left-to-right words kept readable, brackets mirrored in right-to-left runs, combining marks kept after
/// the letter they sit on. Follows the usual weak, neutral and reordering rules for a single paragraph without
/// explicit embeddings; invisible format characters are dropped.
/// </summary>
internal static class BidiReorder
{
    /// <summary>Reorders one line (no line feeds inside) whose base direction is right to left when <paramref name="rightToLeft"/>.</summary>
    public static List<int> ToDisplayOrder(IReadOnlyList<int> line, bool rightToLeft)
    {
        var codePoints = new List<int>(line.Count);
        var original = new List<BidiClass>(line.Count);
        foreach (var c in line)
        {
            var cls = BidiCharacterClass.Of(c);
            if (cls == BidiClass.BN) continue;
            codePoints.Add(c);
            original.Add(cls);
        }

        var n = codePoints.Count;
        var paragraphLevel = rightToLeft ? 1 : 0;
        var edge = rightToLeft ? BidiClass.R : BidiClass.L;
        var types = original.ToArray();
        ResolveWeak(types, edge);
        ResolveNeutral(types, edge);
        var levels = ResolveLevels(types, original, paragraphLevel);

        // Clusters (a base and the marks after it) move as one unit, so marks stay after their letter.
        var clusters = new List<(int Start, int End)>();
        for (var i = 0; i < n; i++)
        {
            if (original[i] == BidiClass.NSM && clusters.Count > 0 && levels[i] == levels[clusters[^1].Start])
                clusters[^1] = (clusters[^1].Start, i + 1);
            else
                clusters.Add((i, i + 1));
        }

        var order = Enumerable.Range(0, clusters.Count).ToArray();
        var maxLevel = 0;
        var lowestOdd = int.MaxValue;
        foreach (var (start, _) in clusters)
        {
            maxLevel = Math.Max(maxLevel, levels[start]);
            if ((levels[start] & 1) == 1) lowestOdd = Math.Min(lowestOdd, levels[start]);
        }
        for (var level = maxLevel; level >= lowestOdd && level > 0; level--)
        {
            for (var i = 0; i < order.Length;)
            {
                if (levels[clusters[order[i]].Start] < level)
                {
                    i++;
                    continue;
                }
                var j = i;
                while (j < order.Length && levels[clusters[order[j]].Start] >= level) j++;
                Array.Reverse(order, i, j - i);
                i = j;
            }
        }

        var result = new List<int>(n);
        foreach (var k in order)
        {
            var (start, end) = clusters[k];
            for (var i = start; i < end; i++)
            {
                var c = codePoints[i];
                if (c is 0x200E or 0x200F or 0x061C) continue; // direction marks have done their work and are invisible
                result.Add((levels[i] & 1) == 1 ? BidiMirror.Of(c) : c);
            }
        }
        return result;
    }

    private static void ResolveWeak(BidiClass[] t, BidiClass edge)
    {
        var n = t.Length;
        // Marks take the class of what they sit on.
        for (var i = 0; i < n; i++)
            if (t[i] == BidiClass.NSM) t[i] = i == 0 ? edge : t[i - 1];

        // Digits after an Arabic letter are Arabic numbers; then Arabic letters count as right to left.
        var lastStrong = edge;
        for (var i = 0; i < n; i++)
        {
            if (t[i] is BidiClass.L or BidiClass.R or BidiClass.AL) lastStrong = t[i];
            else if (t[i] == BidiClass.EN && lastStrong == BidiClass.AL) t[i] = BidiClass.AN;
        }
        for (var i = 0; i < n; i++)
            if (t[i] == BidiClass.AL) t[i] = BidiClass.R;

        // A single separator between two numbers of one kind joins them ("3.5", "1,000", "2-3").
        for (var i = 1; i < n - 1; i++)
        {
            if (t[i] == BidiClass.ES && t[i - 1] == BidiClass.EN && t[i + 1] == BidiClass.EN) t[i] = BidiClass.EN;
            else if (t[i] == BidiClass.CS && t[i - 1] == BidiClass.EN && t[i + 1] == BidiClass.EN) t[i] = BidiClass.EN;
            else if (t[i] == BidiClass.CS && t[i - 1] == BidiClass.AN && t[i + 1] == BidiClass.AN) t[i] = BidiClass.AN;
        }

        // Terminators ("%", "$") next to a Western number belong to it.
        for (var i = 0; i < n;)
        {
            if (t[i] != BidiClass.ET)
            {
                i++;
                continue;
            }
            var j = i;
            while (j < n && t[j] == BidiClass.ET) j++;
            if ((i > 0 && t[i - 1] == BidiClass.EN) || (j < n && t[j] == BidiClass.EN))
                for (var k = i; k < j; k++) t[k] = BidiClass.EN;
            i = j;
        }

        for (var i = 0; i < n; i++)
            if (t[i] is BidiClass.ES or BidiClass.ET or BidiClass.CS) t[i] = BidiClass.ON;

        // Western numbers inside left-to-right text are just left-to-right text.
        lastStrong = edge;
        for (var i = 0; i < n; i++)
        {
            if (t[i] is BidiClass.L or BidiClass.R) lastStrong = t[i];
            else if (t[i] == BidiClass.EN && lastStrong == BidiClass.L) t[i] = BidiClass.L;
        }
    }

    private static void ResolveNeutral(BidiClass[] t, BidiClass edge)
    {
        var n = t.Length;
        for (var i = 0; i < n;)
        {
            if (!IsNeutral(t[i]))
            {
                i++;
                continue;
            }
            var j = i;
            while (j < n && IsNeutral(t[j])) j++;
            var before = i == 0 ? edge : StrongDirection(t[i - 1]);
            var after = j == n ? edge : StrongDirection(t[j]);
            var resolved = before == after ? before : edge;
            for (var k = i; k < j; k++) t[k] = resolved;
            i = j;
        }
    }

    private static int[] ResolveLevels(BidiClass[] t, List<BidiClass> original, int paragraphLevel)
    {
        var n = t.Length;
        var levels = new int[n];
        for (var i = 0; i < n; i++)
        {
            levels[i] = paragraphLevel == 0
                ? t[i] switch { BidiClass.R => 1, BidiClass.AN or BidiClass.EN => 2, _ => 0 }
                : t[i] switch { BidiClass.L or BidiClass.AN or BidiClass.EN => 2, _ => 1 };
        }

        // Tabs, and white space before a tab or at the end of the line, sit at the paragraph's level.
        var trailing = true;
        for (var i = n - 1; i >= 0; i--)
        {
            var cls = original[i];
            if (cls is BidiClass.S or BidiClass.B)
            {
                levels[i] = paragraphLevel;
                trailing = true;
            }
            else if (trailing && cls == BidiClass.WS) levels[i] = paragraphLevel;
            else trailing = false;
        }
        return levels;
    }

    private static bool IsNeutral(BidiClass c) => c is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON;

    // Numbers count as right to left when resolving the neutrals around them.
    private static BidiClass StrongDirection(BidiClass c) => c == BidiClass.L ? BidiClass.L : BidiClass.R;
}

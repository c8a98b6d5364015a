using System.Text;

namespace Quillora.ContentBuilder.Drawing;

/// <summary>
/// Turns Arabic text in logical order into presentation forms (U+FE70–U+FEFC) in visual order,
/// so that a renderer without a shaping engine draws it joined and right to left.
/// </summary>
public static class ArabicShaper
{
    private const char Lam = '\u0644';

    // Per letter: isolated, final, initial, medial presentation forms; letters that join
    // only to the preceding letter have no initial or medial form ('\0').
    private static readonly Dictionary<char, (char Isolated, char Final, char Initial, char Medial)> Forms = BuildForms();

    // Lam followed by one of these alefs becomes one ligature: isolated and final forms.
    private static readonly Dictionary<char, (char Isolated, char Final)> LamAlef = new()
    {
        ['\u0622'] = ('\uFEF5', '\uFEF6'),
        ['\u0623'] = ('\uFEF7', '\uFEF8'),
        ['\u0625'] = ('\uFEF9', '\uFEFA'),
        ['\u0627'] = ('\uFEFB', '\uFEFC'),
    };

    /// <summary>Whether a character is an Arabic letter or mark of the basic block.</summary>
    public static bool IsArabic(char c) => c is >= '\u0600' and <= '\u06FF';

    /// <summary>The text shaped into presentation forms, still in logical order.</summary>
    public static string ShapeLogical(string text)
    {
        var output = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (IsMark(c))
            {
                output.Append(c);
                continue;
            }
            if (!Forms.TryGetValue(c, out var forms))
            {
                output.Append(c);
                continue;
            }
            var joinsBefore = JoinsForward(Previous(text, i));
            if (c == Lam)
            {
                var nextIndex = NextIndex(text, i);
                if (nextIndex >= 0 && LamAlef.TryGetValue(text[nextIndex], out var ligature))
                {
                    output.Append(joinsBefore ? ligature.Final : ligature.Isolated);
                    i = nextIndex;
                    continue;
                }
            }
            var nextLetter = NextIndex(text, i) is var n and >= 0 ? text[n] : '\0';
            var joinsAfter = forms.Initial != '\0' && JoinsBackward(nextLetter);
            output.Append((joinsBefore, joinsAfter) switch
            {
                (true, true) => forms.Medial,
                (true, false) => forms.Final,
                (false, true) => forms.Initial,
                _ => forms.Isolated,
            });
        }
        return output.ToString();
    }

    /// <summary>The text shaped and reordered for left-to-right drawing of a right-to-left line.</summary>
    public static string ShapeVisual(string text) => ToVisualOrder(ShapeLogical(text));

    /// <summary>Reverses a right-to-left line for left-to-right drawing, keeping runs of digits and Latin letters in reading order.</summary>
    public static string ToVisualOrder(string line)
    {
        var runs = new List<string>();
        var i = 0;
        while (i < line.Length)
        {
            var start = i;
            if (IsLeftToRight(line[i]))
            {
                while (i < line.Length && (IsLeftToRight(line[i]) || (line[i] == ' ' && i + 1 < line.Length && IsLeftToRight(line[i + 1]))))
                {
                    i++;
                }
                runs.Add(line[start..i]);
            }
            else
            {
                while (i < line.Length && !IsLeftToRight(line[i]))
                {
                    i++;
                }
                var run = line[start..i].ToCharArray();
                Array.Reverse(run);
                for (var k = 0; k < run.Length; k++)
                {
                    run[k] = Mirror(run[k]);
                }
                runs.Add(new string(run));
            }
        }
        runs.Reverse();
        return string.Concat(runs);
    }

    private static bool IsLeftToRight(char c) => char.IsAsciiLetterOrDigit(c);

    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '«' => '»',
        '»' => '«',
        _ => c,
    };

    // Harakat and other combining marks are transparent: they neither join nor break joining.
    private static bool IsMark(char c) => c is (>= '\u064B' and <= '\u065F') or '\u0670';

    private static char Previous(string text, int index)
    {
        for (var k = index - 1; k >= 0; k--)
        {
            if (!IsMark(text[k]))
            {
                return text[k];
            }
        }
        return '\0';
    }

    private static int NextIndex(string text, int index)
    {
        for (var k = index + 1; k < text.Length; k++)
        {
            if (!IsMark(text[k]))
            {
                return k;
            }
        }
        return -1;
    }

    // Every letter but hamza joins to the letter before it; tatweel joins on both sides.
    private static bool JoinsBackward(char c) => c == '\u0640' || (c != '\u0621' && Forms.ContainsKey(c));

    private static bool JoinsForward(char c) =>
        c == '\u0640' || (Forms.TryGetValue(c, out var forms) && forms.Initial != '\0');

    private static Dictionary<char, (char, char, char, char)> BuildForms()
    {
        var forms = new Dictionary<char, (char, char, char, char)>
        {
            ['\u0621'] = ('\uFE80', '\uFE80', '\0', '\0'),
        };
        // Letters joining on both sides take four forms from their first code; the others two.
        (char Letter, char First, bool Dual)[] table =
        [
            ('\u0622', '\uFE81', false), ('\u0623', '\uFE83', false), ('\u0624', '\uFE85', false),
            ('\u0625', '\uFE87', false), ('\u0626', '\uFE89', true), ('\u0627', '\uFE8D', false),
            ('\u0628', '\uFE8F', true), ('\u0629', '\uFE93', false), ('\u062A', '\uFE95', true),
            ('\u062B', '\uFE99', true), ('\u062C', '\uFE9D', true), ('\u062D', '\uFEA1', true),
            ('\u062E', '\uFEA5', true), ('\u062F', '\uFEA9', false), ('\u0630', '\uFEAB', false),
            ('\u0631', '\uFEAD', false), ('\u0632', '\uFEAF', false), ('\u0633', '\uFEB1', true),
            ('\u0634', '\uFEB5', true), ('\u0635', '\uFEB9', true), ('\u0636', '\uFEBD', true),
            ('\u0637', '\uFEC1', true), ('\u0638', '\uFEC5', true), ('\u0639', '\uFEC9', true),
            ('\u063A', '\uFECD', true), ('\u0641', '\uFED1', true), ('\u0642', '\uFED5', true),
            ('\u0643', '\uFED9', true), ('\u0644', '\uFEDD', true), ('\u0645', '\uFEE1', true),
            ('\u0646', '\uFEE5', true), ('\u0647', '\uFEE9', true), ('\u0648', '\uFEED', false),
            ('\u0649', '\uFEEF', false), ('\u064A', '\uFEF1', true),
        ];
        foreach (var (letter, first, dual) in table)
        {
            forms[letter] = dual
                ? (first, (char)(first + 1), (char)(first + 2), (char)(first + 3))
                : (first, (char)(first + 1), '\0', '\0');
        }
        return forms;
    }
}

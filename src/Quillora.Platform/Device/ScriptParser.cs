using System.Globalization;

namespace Quillora.Platform.Device;

/// <summary>
/// Reads script text: lines <c>at SECONDS COMMAND ARGUMENTS</c>; <c>#</c> starts a comment; blank lines are skipped.
/// A wait line (<see cref="ScriptWait"/>) ends a segment: it starts at its time or once the lines written before it
/// have run, whichever is later, and the lines written after it count their times from when it ends.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// The lines segment by segment, each segment in time order (lines of the same time keep their order) and ending
    /// with its wait, if any; throws <see cref="FormatException"/> naming the line.
    /// </summary>
    public static IReadOnlyList<ScriptLine> Parse(string text, string source)
    {
        var result = new List<ScriptLine>();
        var segment = 0;
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = StripComment(raw).Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, 4, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 3 || parts[0] != "at")
                throw new FormatException($"{source}:{number}: expected \"at SECONDS COMMAND ...\"");
            if (!double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || !double.IsFinite(at) || at < 0)
                throw new FormatException($"{source}:{number}: \"{parts[1]}\" is not a time in seconds");
            var argument = parts.Length > 3 ? parts[3].Trim() : "";
            if (!ScriptWait.IsWait(parts[2]))
            {
                result.Add(new ScriptLine(at, parts[2], argument, number) { Segment = segment });
                continue;
            }
            ScriptWait wait;
            try
            {
                wait = ScriptWait.Parse(parts[2], argument);
            }
            catch (FormatException e)
            {
                throw new FormatException($"{source}:{number}: {e.Message}");
            }
            result.Add(new ScriptLine(at, parts[2], argument, number) { Segment = segment, Wait = wait });
            segment++;
        }
        return result.Select((l, i) => (l, i)).OrderBy(p => p.l.Segment).ThenBy(p => p.l.Wait is not null).ThenBy(p => p.l.At).ThenBy(p => p.i).Select(p => p.l).ToList();
    }

    // A '#' inside a quoted argument belongs to the argument.
    private static string StripComment(string line)
    {
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == '"') quoted = !quoted;
            else if (line[i] == '#' && !quoted) return line[..i];
        }
        return line;
    }
}

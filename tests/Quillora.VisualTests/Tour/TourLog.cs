using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillora.VisualTests.Tour;

/// <summary>One step of the tour as the log shows it: the lines from its note to the next one.</summary>
internal sealed record TourStep(string Name, IReadOnlyList<(string Level, string Text)> Lines)
{
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == "error").Select(l => l.Text);

    /// <summary>The clips an expect-audio line of this step saw playing.</summary>
    public IReadOnlyList<string> Playing(string clip)
    {
        var prefix = $"expect-audio \"{clip}\" ";
        foreach (var (_, text) in Lines)
        {
            if (!text.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var m = Regex.Match(text, @"\(playing: (.*)\)$");
            return m.Success && m.Groups[1].Value != "nothing" ? m.Groups[1].Value.Split(", ") : [];
        }
        return [];
    }
}

/// <summary>Reads the tour's log file back into its steps ("BOOK / PAGE / STEP" from the note lines).</summary>
internal static class TourLog
{
    public static IReadOnlyList<TourStep> Steps(string book, IEnumerable<string> logLines)
    {
        var steps = new List<TourStep>();
        var name = $"{book} / - / starting the app";
        var lines = new List<(string, string)>();
        foreach (var raw in logLines)
        {
            if (raw.Split(' ', 3) is not [var seconds, var level, var text] || !double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                continue; // a wrapped line of a multi-line text
            if (level == "info" && text.StartsWith("note ", StringComparison.Ordinal))
            {
                steps.Add(new TourStep(name, lines));
                name = text[5..];
                lines = new List<(string, string)>();
                continue;
            }
            lines.Add((level, text));
        }
        steps.Add(new TourStep(name, lines));
        return steps;
    }
}

using System.Globalization;

namespace Quillora.VisualTests.Tour;

/// <summary>One step of the tour as the log shows it: the lines from its note to the next one.</summary>
internal sealed record TourStep(string Name, IReadOnlyList<(string Level, string Text)> Lines)
{
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == "error").Select(l => l.Text);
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

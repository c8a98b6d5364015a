using Quillora.Platform.Media;
using static Quillora.VisualTests.VisualHost;

namespace Quillora.VisualTests.Tour;

/// <summary>
/// The tour of every book: the desktop app in its window under Xvfb, from a fresh data folder and the embedded content
/// server, walked by a script as a child and a parent would (<see cref="TourScript"/>). Every step's log lines and
/// pictures are checked, and a failure names the book, the page and the step. QUILLORA_TOUR_BOOKS (labels separated
/// by commas or spaces) narrows the tour to some books; the pictures and the log stay in artifacts/tour/BOOK/.
/// </summary>
public sealed class TourTests
{
    /// <summary>Longest real time one book's tour may take on a loaded machine; its script usually ends within 1.5 min.</summary>
    private static readonly TimeSpan BookTimeout = TimeSpan.FromMinutes(8);

    public static TheoryData<string> Books()
    {
        var chosen = (Environment.GetEnvironmentVariable("QUILLORA_TOUR_BOOKS") ?? "")
            .Split([',', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var data = new TheoryData<string>();
        foreach (var label in TourBook.Labels.Where(l => chosen.Length == 0 || chosen.Contains(l, StringComparer.OrdinalIgnoreCase))) data.Add(label);
        return data;
    }

    [Theory]
    [MemberData(nameof(Books))]
    public void Every_step_of_the_book_works_in_the_window(string label)
    {
        var root = RepositoryRoot();
        var book = TourBook.Load(Path.Combine(root, "content", "library"), label);
        var folder = Path.Combine(root, "artifacts", "tour", label);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        var script = TourScript.For(book, folder);
        var scriptPath = Path.Combine(folder, "script.txt");
        File.WriteAllText(scriptPath, script.Text);
        var log = Path.Combine(folder, "app.log");
        var data = Directory.CreateTempSubdirectory("quillora-tour-").FullName;
        var failures = new List<string>();
        try
        {
            var run = WindowLauncher.Launch(WindowLauncher.DesktopApp, ["--data-dir", data, "--log", log, "--script", scriptPath, "--quit-after", "420"],
                BookTimeout, "1280x1024x24");
            if (run.TimedOut) failures.Add($"{label}: the app did not end within {BookTimeout.TotalMinutes:0} min");
            else if (run.ExitCode != 0) failures.Add($"{label}: the app failed ({run.ExitCode}): {Tail(run.Errors)}");
        }
        finally
        {
            Directory.Delete(data, true);
        }
        Assert.True(File.Exists(log), $"{label}: the app wrote no log. " + string.Join("\n", failures));

        var steps = TourLog.Steps(label, File.ReadAllLines(log));
        foreach (var step in steps) failures.AddRange(StepFailures(step).Select(f => $"{step.Name}: {f}"));
        failures.AddRange(PictureFailures(label, script.Shots));
        var reached = steps[^1].Name;
        Assert.True(failures.Count == 0, $"{label}: {failures.Count} failure(s), the last step reached being \"{reached}\" (log and pictures in {folder}):\n" + string.Join("\n", failures));
    }

    /// <summary>The step's error lines, and a size of 0 where the size is shown.</summary>
    private static IEnumerable<string> StepFailures(TourStep step)
    {
        foreach (var error in step.Errors.Take(8)) yield return error;
        var parts = step.Name.Split(" / ");
        if (parts.Length != 3) yield break;
        if (parts[2] == "size" && step.Lines.Any(l => l.Text.StartsWith("script: wait-text \"mb\"", StringComparison.Ordinal) && l.Text.EndsWith("(shown: \"0mb\")", StringComparison.Ordinal)))
            yield return "the size reads 0mb";
    }

    private static IEnumerable<string> PictureFailures(string label, IReadOnlyList<TourShot> shots)
    {
        var pictures = new Dictionary<TourShot, ImageData>();
        foreach (var shot in shots)
        {
            if (File.Exists(shot.File)) pictures[shot] = ImageDecoder.Load(shot.File);
        }
        string Name(TourShot shot) => $"{label} / {shot.Step}";
        var desk = shots.FirstOrDefault(s => s.Kind == TourShotKind.Desk) is { } d && pictures.TryGetValue(d, out var p) ? p : null;
        foreach (var shot in shots)
        {
            if (!pictures.TryGetValue(shot, out var picture))
            {
                yield return $"{Name(shot)}: no picture {Path.GetFileName(shot.File)} was taken";
                continue;
            }
            var failure = shot.Kind switch
            {
                TourShotKind.Page when desk is not null => TourPictures.PageInView(desk, picture),
                TourShotKind.Stereo => TourPictures.Stereo(picture),
                TourShotKind.Portrait => TourPictures.Portrait(picture),
                _ => null,
            };
            if (failure is not null) yield return $"{Name(shot)}: {failure} ({Path.GetFileName(shot.File)})";
        }

        // Each toggle's row of fade pictures against the views around it.
        var ordered = shots.Select((s, i) => (Shot: s, Order: i)).Where(x => pictures.ContainsKey(x.Shot)).ToList();
        var references = ordered.Where(x => x.Shot.Kind is TourShotKind.BeforeToggle or TourShotKind.Stereo or TourShotKind.Portrait)
            .Select(x => (pictures[x.Shot], x.Order)).ToList();
        foreach (var row in ordered.Where(x => x.Shot.Kind == TourShotKind.Fade).GroupBy(x => x.Shot.Step))
        {
            if (TourPictures.Faded(references, row.Select(x => (pictures[x.Shot], x.Order)).ToList()) is { } f)
                yield return $"{label} / {row.Key}: {f}";
        }
    }

    private static string Tail(string text) => text.Length <= 2000 ? text : text[^2000..];
}

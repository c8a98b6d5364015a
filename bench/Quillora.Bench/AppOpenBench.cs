using System.Globalization;

namespace Quillora.Bench;

/// <summary>
/// app-open: only the book opens of <see cref="AppBench"/> (BookMenu → LionScene, each in a fresh process, the pack
/// from the cache), against one library and content server, so that a change to the open can be measured quickly.
/// `app-open [ROUNDS] [--in-scene] [OTHER_BENCH...]`: with other builds' benches (their program, or their
/// Quillora.Bench.dll) the builds open in turn, round by round, and the first other build is the baseline; with
/// `--in-scene` each process starts in the story itself, as the app bench's note does, instead of the book menu.
/// </summary>
public sealed class AppOpenBench : IBenchmark
{
    public string Name => "app-open";

    /// <summary>The command line after the bench's name.</summary>
    public IReadOnlyList<string> Arguments { get; set; } = [];

    public void Run(BenchReport report)
    {
        var rounds = Arguments.Count > 0 ? int.Parse(Arguments[0], CultureInfo.InvariantCulture) : 5;
        var inScene = Arguments.Contains("--in-scene");
        var builds = new List<string?> { null };
        builds.AddRange(Arguments.Skip(1).Where(a => a != "--in-scene"));
        var times = builds.Select(_ => new List<double>()).ToList();
        using var library = AppLibrary.Create();
        for (var round = 0; round < rounds; round++)
            for (var b = 0; b < builds.Count; b++)
                times[b].Add(AppBench.RunScene("LionScene", 0.1, library, inScene ? null : "BookMenu", builds[b]).FirstPageFoundMs ?? double.NaN);
        for (var b = 0; b < builds.Count; b++)
            report.Note((builds[b] ?? "this build") + ": " + string.Join(", ", times[b].Select(t => t.ToString("0", CultureInfo.InvariantCulture) + " ms")));
        if (builds.Count > 1) report.Compare("first_page_found", Median(times[0]), Median(times[1]), "ms");
        else report.Figure("first_page_found", Median(times[0]), "ms");
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}

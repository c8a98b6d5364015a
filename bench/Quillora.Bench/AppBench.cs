using System.Diagnostics;
using System.Globalization;

namespace Quillora.Bench;

/// <summary>
/// app: the whole app's cost in a tracked story scene, headless. The Lion scene loads its pack from the device cache
/// while the virtual desk holds page 3, moving it smoothly and turning to the next page every few seconds; frames
/// come at 60 a second. Each scene runs in a process of its own (<see cref="AppRun"/>), so every thread the app
/// starts counts. Baseline: the same figures for the Menu scene.
/// </summary>
public sealed class AppBench : IBenchmark
{
    /// <summary>Seconds measured per scene.</summary>
    private const double Seconds = 16;

    /// <summary>Process starts timed for the start-up figure; the median is reported.</summary>
    private const int Starts = 3;

    /// <summary>Books opened for the first-page figures (each in a fresh process); the median is reported, as one open moves by a third with the machine's load.</summary>
    private const int Opens = 3;

    public string Name => "app";

    public void Run(BenchReport report)
    {
        using var library = AppLibrary.Create();
        var menu = RunScene("Menu", Seconds, library);
        var story = RunScene("LionScene", Seconds, library, "BookMenu");
        var opened = new[] { story.FirstPageFoundMs }.Concat(Enumerable.Range(1, Opens - 1).Select(_ => RunScene("LionScene", 0.1, library, "BookMenu").FirstPageFoundMs)).ToList();
        var cold = Enumerable.Range(0, Opens).Select(_ => RunScene("LionScene", 0.1, library).FirstPageFoundMs).ToList();
        var starts = Enumerable.Range(0, Starts).Select(_ => RunScene("Splash", 0.1, library).FirstFrameMs).Order().ToList();

        report.Note(FormattableString.Invariant($"{story.Frames} frames of LionScene and {menu.Frames} of Menu at 60 a second, {Seconds:0} s each; pack from the device cache"));
        report.Note("LionScene threads, share of a core: " + story.Threads);
        report.Note("Menu threads, share of a core: " + menu.Threads);
        report.Note("LionScene tracker: " + story.Tracker);
        report.Compare("cpu_per_frame", story.CpuMs / story.Frames, menu.CpuMs / menu.Frames, "ms");
        report.Compare("main_thread_per_frame", story.MainMs / story.Frames, menu.MainMs / menu.Frames, "ms");
        report.Compare("peak_rss", story.PeakRssMb, menu.PeakRssMb, "MB");
        report.Note("first page found, each book opened from the book menu: " + Times(opened));
        report.Note("first page found when the process starts in LionScene itself (nothing warmed up by the book menu): " + Times(cold) + FormattableString.Invariant($", median {Median(cold):0} ms"));
        if (opened.All(f => f is not null)) report.Figure("first_page_found", Median(opened)!.Value, "ms");
        else report.Note("the first page was not found every time");
        report.Figure("start_to_first_frame", starts[starts.Count / 2], "ms");

        var inline = TrackingThreadProbe.Measure(worker: false);
        var worker = TrackingThreadProbe.Measure(worker: true);
        report.Note(FormattableString.Invariant($"tracking inline on the frame loop: {inline.AllMs:0.00} ms a frame on all threads, {inline.MainMs:0.00} ms on the loop, pose {inline.AgeFrames:0.00} camera frames old"));
        report.Note(FormattableString.Invariant($"tracking on a worker of its own: {worker.AllMs:0.00} ms a frame on all threads, {worker.MainMs:0.00} ms on the loop, pose {worker.AgeFrames:0.00} camera frames old"));
        report.Compare("tracking_worker_cpu_per_frame", worker.AllMs, inline.AllMs, "ms");
    }

    private static double? Median(IReadOnlyList<double?> values) =>
        values.Any(v => v is null) ? null : values.Select(v => v!.Value).Order().ElementAt(values.Count / 2);

    private static string Times(IEnumerable<double?> values) =>
        string.Join(", ", values.Select(v => v is { } ms ? FormattableString.Invariant($"{ms:0} ms") : "never"));

    internal sealed record SceneRun(long Frames, double CpuMs, double MainMs, double PeakRssMb, double? FirstPageFoundMs, double FirstFrameMs, string Threads, string Tracker);

    /// <summary>Runs one measured process; <paramref name="program"/> is another build's bench (its program or dll) to run instead of this one.</summary>
    internal static SceneRun RunScene(string scene, double seconds, AppLibrary library, string? from = null, string? program = null)
    {
        var self = Environment.ProcessPath!;
        var start = program is null ? new ProcessStartInfo(self)
            : program.EndsWith(".dll", StringComparison.Ordinal) ? new ProcessStartInfo("dotnet") { ArgumentList = { program } } : new ProcessStartInfo(program);
        start.RedirectStandardOutput = true;
        start.UseShellExecute = false;
        // Under `dotnet Quillora.Bench.dll` the program is the dll, not the host.
        if (program is null && Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(AppBench).Assembly.Location);
        foreach (var a in new[] { AppRun.Command, scene, seconds.ToString(CultureInfo.InvariantCulture), library.Address, library.DataFolder }) start.ArgumentList.Add(a);
        if (from is not null) start.ArgumentList.Add(from);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        double firstFrame = 0;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line == "first-frame") firstFrame = clock.Elapsed.TotalMilliseconds;
            var space = line.IndexOf(' ');
            if (space > 0) values[line[..space]] = line[(space + 1)..];
        }
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{scene}: the measured app ended with {process.ExitCode}");
        double Number(string key) => double.Parse(values[key], CultureInfo.InvariantCulture);
        return new SceneRun((long)Number("frames"), Number("cpu_ms"), Number("main_ms"), Number("peak_rss_mb"),
            values.ContainsKey("first_page_found_ms") ? Number("first_page_found_ms") : null, firstFrame, values.GetValueOrDefault("threads", ""), values.GetValueOrDefault("tracker", ""));
    }
}

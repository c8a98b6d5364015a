using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Quillora.Bench;

/// <summary>
/// app-window: the same story scene as <see cref="AppBench"/> in the real window host under Xvfb (software GL), so
/// the host's own cost shows: the desktop app started as a user starts it, the pack from the device cache, a script
/// laying page 3 on the virtual desk, moving it and turning pages. The app's threads are read from /proc from the
/// first page found on (after 3 s); the GL rasteriser's threads (llvmpipe) are counted apart. Baseline: the Menu scene.
/// </summary>
public sealed class AppWindowBench : IBenchmark
{
    /// <summary>Seconds measured per scene.</summary>
    private const double Seconds = 12;

    /// <summary>Longest wait for the scene and its first page, seconds.</summary>
    private const double Timeout = 60;

    public string Name => "app-window";

    public void Run(BenchReport report)
    {
        if (!File.Exists("/usr/bin/xvfb-run"))
        {
            report.Note("xvfb-run is not installed; nothing measured");
            return;
        }
        using var library = AppLibrary.Create();
        var menu = RunWindow("Menu", null, library);
        var story = RunWindow("LionScene", "target \"page03\" found", library);
        // The way a reader comes to the story: through the book menu's covers, which stay in memory as pictures.
        var fromMenu = RunWindow("BookMenu", "target \"page03\" found", library, opens: "Lion");
        report.Note("LionScene threads, share of a core: " + story.Threads);
        report.Note("Menu threads, share of a core: " + menu.Threads);
        report.Compare("cpu_without_gl", story.CpuPercent - story.GlPercent, menu.CpuPercent - menu.GlPercent, "% of a core");
        // The main thread alone: the JIT's background thread and the pool come and go with the machine's load.
        report.Compare("main_thread_cpu", story.MainPercent, menu.MainPercent, "% of a core");
        report.Compare("gl_cpu", story.GlPercent, menu.GlPercent, "% of a core");
        report.Compare("cpu", story.CpuPercent, menu.CpuPercent, "% of a core");
        report.Compare("peak_rss", story.PeakRssMb, menu.PeakRssMb, "MB");
        report.Compare("peak_rss_from_book_menu", fromMenu.PeakRssMb, menu.PeakRssMb, "MB");
    }

    private sealed record WindowRun(double CpuPercent, double GlPercent, double MainPercent, double PeakRssMb, string Threads);

    /// <summary>Runs the window app in <paramref name="scene"/>; with <paramref name="opens"/>, clicks that book's cover first and runs the story in the scene it opens.</summary>
    private static WindowRun RunWindow(string scene, string? readyLine, AppLibrary library, string? opens = null)
    {
        var folder = Path.GetDirectoryName(typeof(AppWindowBench).Assembly.Location)!;
        var host = Path.Combine(folder, "Quillora.Desktop");
        var script = Path.Combine(library.DataFolder, $"{scene}.script");
        var menuLines = opens is null ? "" : $"at 2 click {opens}\nat 2.1 wait-scene {opens}Scene {Timeout}\n";
        File.WriteAllText(script, menuLines + Script(readyLine is not null));
        var start = new ProcessStartInfo("/usr/bin/xvfb-run") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", host, "--scene", scene, "--script", script, "--content-url", library.Address,
                     "--data-dir", library.DataFolder, "--log", Path.Combine(library.DataFolder, $"{scene}-window.log") })
            start.ArgumentList.Add(a);
        using var wrapper = Process.Start(start)!;
        var ready = new ManualResetEventSlim();
        var active = $"scene \"{scene}\" is active";
        var reader = new Thread(() =>
        {
            while (wrapper.StandardOutput.ReadLine() is { } line)
                if (line.Contains(readyLine ?? active, StringComparison.Ordinal)) ready.Set();
        })
        { IsBackground = true };
        reader.Start();
        if (!ready.Wait(TimeSpan.FromSeconds(Timeout))) throw new InvalidOperationException($"{scene}: the window app never logged \"{readyLine ?? active}\"");
        // The JIT's second tier is busy for the first seconds, as in the headless bench.
        Thread.Sleep(3000);
        var pid = FindHost(wrapper.Id) ?? throw new InvalidOperationException($"{scene}: the window app's process was not found");
        var before = ProcessTimes.Threads(pid);
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(Seconds));
        var after = ProcessTimes.Threads(pid);
        var seconds = clock.Elapsed.TotalSeconds;
        var peak = ProcessTimes.PeakResidentMegabytes(pid);
        var threads = ProcessTimes.Between(before, after);
        var cpu = threads.Sum(t => t.Milliseconds);
        var gl = threads.Where(t => t.Name.StartsWith("llvmpipe", StringComparison.Ordinal)).Sum(t => t.Milliseconds);
        var main = threads.Where(t => t.Tid == pid).Sum(t => t.Milliseconds);
        try
        {
            Process.GetProcessById(pid).Kill();
        }
        catch (ArgumentException)
        {
            // It ended by itself.
        }
        wrapper.WaitForExit();
        return new WindowRun(100 * cpu / 1000 / seconds, 100 * gl / 1000 / seconds, 100 * main / 1000 / seconds, peak, ProcessTimes.Summary(threads, seconds, pid));
    }

    /// <summary>The page laid down, moved smoothly 20 times a second and turned every few seconds; a quit far beyond the measurement.</summary>
    private static string Script(bool story)
    {
        var text = new StringBuilder();
        if (story)
        {
            text.AppendLine("at 0.2 page 3");
            var page = 3;
            for (var t = 0.25; t < Timeout + Seconds; t += 0.05)
            {
                var p = AppRun.Motion(t);
                text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"at {t:0.00} pose {p.X:0.000} {p.Y:0.000} {p.Scale:0.000} {p.TiltX:0.00} {p.TiltY:0.00}"));
                if (t % AppRun.PageTurnSeconds < 0.05 && t > 1)
                {
                    page = page % 6 + 1;
                    text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"at {t:0.00} page {page}"));
                }
            }
        }
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"at {Timeout + 2 * Seconds:0} quit"));
        return text.ToString();
    }

    /// <summary>The window app among the descendants of the xvfb-run wrapper.</summary>
    private static int? FindHost(int wrapper)
    {
        var parents = new Dictionary<int, int>();
        var names = new Dictionary<int, string>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var close = stat.LastIndexOf(')');
                names[pid] = stat[(stat.IndexOf('(') + 1)..close];
                parents[pid] = int.Parse(stat[(close + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
                // Gone while read.
            }
        }
        bool Below(int pid)
        {
            for (var p = pid; p > 1 && parents.TryGetValue(p, out var parent); p = parent)
                if (parent == wrapper) return true;
            return false;
        }
        return names.Where(n => n.Value.StartsWith("Quillora.Deskto", StringComparison.Ordinal) && Below(n.Key)).Select(n => (int?)n.Key).FirstOrDefault();
    }
}

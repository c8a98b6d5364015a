using System.Diagnostics;
using System.Globalization;
using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Bench;

/// <summary>
/// Where tracking should run: the same desk frames (30 a second, page moving) and the same recogniser, at a
/// 60 Hz frame loop, once inline on the loop's thread (as the app does) and once on a worker of its own that takes
/// the newest frame through a guarded hand-over and hands back the newest observations. Each way runs in a process
/// of its own (<see cref="Command"/>), OpenCV on one thread; the figures are processor time per loop frame of all
/// threads and of the loop's thread, and how many camera frames old the pose is when the loop reads it.
/// </summary>
internal static class TrackingThreadProbe
{
    public const string Command = "tracking-thread-run";

    private const double Seconds = 8;

    public static (double AllMs, double MainMs, double AgeFrames) Measure(bool worker)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(AppBench).Assembly.Location);
        start.ArgumentList.Add(Command);
        start.ArgumentList.Add(worker ? "worker" : "inline");
        using var process = Process.Start(start)!;
        var line = process.StandardOutput.ReadToEnd().Trim().Split(' ');
        process.WaitForExit();
        return (double.Parse(line[0], CultureInfo.InvariantCulture), double.Parse(line[1], CultureInfo.InvariantCulture), double.Parse(line[2], CultureInfo.InvariantCulture));
    }

    public static int Run(IReadOnlyList<string> args)
    {
        var worker = args[0] == "worker";
        OpenCvThreads.Configure();
        var pages = Enumerable.Range(0, 6).Select(i => new VirtualDeskPage(ProceduralPage.Create(500 + i), 0.2)).ToList();
        using var desk = new VirtualDesk(pages, seed: 3) { LiveFrames = true };
        desk.ShowPage(2);
        using var recognizer = new PageRecognizer();
        for (var i = 0; i < pages.Count; i++) recognizer.RegisterTarget("book", $"page{i}", pages[i].Image, 0.2);

        var gate = new Lock();
        ImageData? pending = null;
        long pendingNumber = 0, seenNumber = 0;
        var stop = false;
        var ready = new SemaphoreSlim(0);
        Thread? thread = null;
        if (worker)
        {
            thread = new Thread(() =>
            {
                while (true)
                {
                    ready.Wait();
                    ImageData? frame;
                    long number;
                    lock (gate)
                    {
                        if (stop) return;
                        (frame, pending, number) = (pending, null, pendingNumber);
                    }
                    if (frame is null) continue;
                    recognizer.Process(frame);
                    lock (gate) seenNumber = number;
                }
            })
            { IsBackground = true, Name = "tracking" };
            thread.Start();
        }

        var pid = Environment.ProcessId;
        var mainTid = int.Parse(Path.GetFileName(new FileInfo("/proc/thread-self").LinkTarget!), CultureInfo.InvariantCulture);
        var clock = Stopwatch.StartNew();
        long frames = 0, cameraFrames = 0;
        double ages = 0, cpuBefore = 0, mainBefore = 0;
        var warm = 60;
        var images = new[] { new ImageData(desk.Width, desk.Height), new ImageData(desk.Width, desk.Height), new ImageData(desk.Width, desk.Height) };
        while (clock.Elapsed.TotalSeconds < Seconds + warm / 60.0)
        {
            var t = frames / 60.0;
            if (frames % 2 == 0)
            {
                desk.Pose = AppRun.Motion(t);
                var frame = images[cameraFrames % 3];
                desk.RenderInto(frame);
                cameraFrames++;
                if (worker)
                {
                    lock (gate) (pending, pendingNumber) = (frame, cameraFrames);
                    ready.Release();
                }
                else
                {
                    recognizer.Process(frame);
                    seenNumber = cameraFrames;
                }
            }
            long seen;
            lock (gate) seen = seenNumber;
            if (frames >= warm) ages += cameraFrames - seen;
            frames++;
            if (frames == warm)
            {
                cpuBefore = ProcessTimes.ProcessMilliseconds(pid);
                mainBefore = ProcessTimes.Threads(pid)[mainTid].Nanoseconds / 1e6;
            }
            var wait = frames / 60.0 - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        var measured = frames - warm;
        var all = (ProcessTimes.ProcessMilliseconds(pid) - cpuBefore) / measured;
        var main = (ProcessTimes.Threads(pid)[mainTid].Nanoseconds / 1e6 - mainBefore) / measured;
        lock (gate) stop = true;
        ready.Release();
        thread?.Join();
        Console.WriteLine(FormattableString.Invariant($"{all} {main} {ages / measured}"));
        return 0;
    }
}

using System.Diagnostics;
using System.Globalization;
using Quillora.Platform.Delivery;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Tracking;

namespace Quillora.Bench;

/// <summary>
/// The measured side of the app bench, in a process of its own so that its threads and memory are the app's alone:
/// the app started as the desktop host starts it (headless, content from the given server, the device cache in the
/// given data folder), stepped at 60 frames a second of real time as the window does. In a story scene the virtual
/// desk holds page 3 and moves it smoothly, turning to the next page every few seconds. Prints one line
/// "first-frame" after the first frame, then "NAME VALUE" lines at the end.
/// </summary>
internal static class AppRun
{
    /// <summary>The argument that starts this side instead of a benchmark.</summary>
    public const string Command = "app-run";

    public const double FrameSeconds = 1.0 / 60;

    /// <summary>Seconds a page stays on the desk before the next is laid down.</summary>
    public const double PageTurnSeconds = 4;

    /// <summary>Seconds after the first page is found (or the scene is active, without pages) before the measuring starts: the JIT's second tier is busy for the first seconds.</summary>
    private const double SettleSeconds = 3;

    /// <summary>Longest wait for the first page, seconds.</summary>
    private const double FindTimeout = 20;

    /// <summary>Environment variable that turns on the trace of log lines.</summary>
    public const string TraceVariable = "QUILLORA_BENCH_TRACE";

    /// <summary>Seconds in the first scene before the measured one is opened.</summary>
    private const double MenuSeconds = 1.5;

    /// <summary>The first page laid on the desk (1 is the book's first).</summary>
    private const int FirstPage = 3;

    public static int Run(IReadOnlyList<string> args)
    {
        // app-run SCENE SECONDS CONTENT_URL DATA_DIR [FROM_SCENE]: with FROM_SCENE the app starts there and opens SCENE
        // after a while, as a reader opens a book from the book menu.
        var scene = args[0];
        var from = args.Count > 4 ? args[4] : null;
        var seconds = double.Parse(args[1], CultureInfo.InvariantCulture);
        var url = args[2];
        var data = args[3];
        var settings = AppSettings.Parse(["--headless", "--scene", from ?? scene, "--content-url", url, "--data-dir", data, "--log", Path.Combine(data, "bench.log")]);
        using var app = Quillora.AppStart.Create(settings);
        app.Engine.Log.WriteToConsole = false;
        ContentSetup.Install(app.Engine, new Uri(url));
        // The reader already holds page 3 under the camera when the book opens: the desk (the app's default camera,
        // made as the feed makes it) shows it from the pages' arrival on, not the book's first page for a few frames.
        var heldDesk = new VirtualDeskCamera();
        heldDesk.ShowPage(FirstPage - 1);
        CameraFeed.Of(app.Engine).UseSource(heldDesk);
        app.Start();
        // With QUILLORA_BENCH_TRACE set, every log line goes to the error output with the milliseconds since the start:
        // where the wait for the first page goes.
        var trace = Environment.GetEnvironmentVariable(TraceVariable) is not null;
        var traceClock = Stopwatch.StartNew();
        if (trace) app.Engine.Log.LineWritten += l => Console.Error.WriteLine($"{traceClock.Elapsed.TotalMilliseconds:0} {l.Text}");

        var engine = app.Engine;
        // What the tracker did in the measured frames: camera frames, those that ran a detection, and the statuses.
        long cameraFrames = 0, searches = 0;
        var statuses = new Dictionary<TrackingStatus, long>();
        var tracker = TrackerSystem.Of(engine);
        tracker.FrameProcessed += _ =>
        {
            cameraFrames++;
            if (tracker.Recognizer.LastFrameSearched) searches++;
            foreach (var t in tracker.Targets)
                if (t.IsAlive && t.Status != TrackingStatus.NoPose) statuses[t.Status] = statuses.GetValueOrDefault(t.Status) + 1;
        };
        var pid = Environment.ProcessId;
        var mainTid = MainThreadId();
        var clock = Stopwatch.StartNew();
        long frames = 0;
        double? active = null, found = null, measureFrom = null;
        long measuredFrames = 0;
        double cpuBefore = 0, mainBefore = 0;
        Dictionary<int, (string Name, long Nanoseconds)>? threadsBefore = null;
        var story = scene.EndsWith("Scene", StringComparison.Ordinal);
        var page = FirstPage - 1;
        var laid = false;
        var opened = false;
        double? fromActive = null;
        var lastTurn = 0.0;
        while (true)
        {
            var now = clock.Elapsed.TotalSeconds;
            if (story && active is not null) Hold(engine, ref page, ref laid, ref lastTurn, now - active.Value);
            app.BeforeStep();
            engine.Step(FrameSeconds);
            app.AfterStep();
            frames++;
            if (frames == 1) Console.WriteLine("first-frame");
            now = clock.Elapsed.TotalSeconds;
            if (from is not null && !opened && engine.Scenes.Active.Name == from)
            {
                fromActive ??= now;
                if (now - fromActive >= MenuSeconds)
                {
                    engine.Scenes.BeginLoad(scene, true);
                    opened = true;
                }
            }
            if (active is null && engine.Scenes.Active.Name == scene) active = now;
            if (active is not null && found is null && story && engine.FindAllOfType<ImageTarget>().Any(t => t.Status == TrackingStatus.Tracked))
            {
                found = now;
                var targets = TrackerSystem.Of(engine).Recognizer.Targets;
                if (trace) Console.Error.WriteLine($"{traceClock.Elapsed.TotalMilliseconds:0} first page found; {targets.Count(t => t.FromStoredFeatures)} of {targets.Count} pages had stored features");
            }

            if (measureFrom is null && active is not null)
            {
                var ready = story ? found is not null ? found + SettleSeconds : now - active > FindTimeout ? now : (double?)null : active + SettleSeconds;
                if (ready is not null && now >= ready)
                {
                    measureFrom = now;
                    measuredFrames = 0;
                    cameraFrames = searches = 0;
                    statuses.Clear();
                    cpuBefore = ProcessTimes.ProcessMilliseconds(pid);
                    threadsBefore = ProcessTimes.Threads(pid);
                    mainBefore = threadsBefore.TryGetValue(mainTid, out var m) ? m.Nanoseconds / 1e6 : 0;
                }
            }
            else if (measureFrom is not null)
            {
                measuredFrames++;
                if (now - measureFrom >= seconds) break;
            }
            if (active is null && now > FindTimeout + MenuSeconds) break;

            // Frames at 60 a second of real time, as the window's frame limiter gives them.
            var next = frames * FrameSeconds;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }

        var end = clock.Elapsed.TotalSeconds;
        var threadsAfter = ProcessTimes.Threads(pid);
        var cpu = ProcessTimes.ProcessMilliseconds(pid) - cpuBefore;
        var main = (threadsAfter.TryGetValue(mainTid, out var a) ? a.Nanoseconds / 1e6 : 0) - mainBefore;
        var span = measureFrom is null ? 0 : end - measureFrom.Value;
        Console.WriteLine(FormattableString.Invariant($"frames {measuredFrames}"));
        Console.WriteLine(FormattableString.Invariant($"seconds {span}"));
        Console.WriteLine(FormattableString.Invariant($"cpu_ms {cpu}"));
        Console.WriteLine(FormattableString.Invariant($"main_ms {main}"));
        Console.WriteLine(FormattableString.Invariant($"peak_rss_mb {ProcessTimes.PeakResidentMegabytes(pid)}"));
        Console.WriteLine(FormattableString.Invariant($"rss_mb {ProcessTimes.ResidentMegabytes(pid)}"));
        if (active is not null && found is not null) Console.WriteLine(FormattableString.Invariant($"first_page_found_ms {(found.Value - active.Value) * 1000}"));
        Console.WriteLine(FormattableString.Invariant($"tracker {cameraFrames} camera frames, {searches} of them searched; shown: ") +
            (statuses.Count == 0 ? "none" : string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => FormattableString.Invariant($"{s.Key} {s.Value}")))));
        if (threadsBefore is not null && span > 0)
            Console.WriteLine("threads " + ProcessTimes.Summary(ProcessTimes.Between(threadsBefore, threadsAfter), span, mainTid));
        return 0;
    }

    /// <summary>Moves the page smoothly (a hand holding a book) and lays the next page down every few seconds.</summary>
    private static void Hold(GameEngine engine, ref int page, ref bool laid, ref double lastTurn, double t)
    {
        var feed = CameraFeed.Of(engine);
        if (feed.Desk is not { } desk) return;
        if (desk.Pages.Count == 0) return;
        if (!laid) laid = desk.ShowPage(page);
        if (t - lastTurn >= PageTurnSeconds)
        {
            lastTurn = t;
            page = (page + 1) % desk.Pages.Count;
            desk.ShowPage(page);
        }
        desk.Pose = Motion(t);
    }

    /// <summary>The page's pose at a time: slow drifts of place, size and tilt, never leaving the frame.</summary>
    public static DeskPose Motion(double t) => new(
        0.2 * Math.Sin(0.7 * t), 0.12 * Math.Sin(0.5 * t + 1), 0.55 + 0.08 * Math.Sin(0.3 * t),
        15 * Math.Sin(0.4 * t), 10 * Math.Sin(0.6 * t + 2), 5 * Math.Sin(0.2 * t));

    /// <summary>The operating system's id of the calling thread (the name of /proc/thread-self's target).</summary>
    private static int MainThreadId()
    {
        var target = new FileInfo("/proc/thread-self").LinkTarget;
        return target is null ? Environment.ProcessId : int.Parse(Path.GetFileName(target), CultureInfo.InvariantCulture);
    }
}

/*
 * Measures how often, how exactly and how fast pages are found and followed in rendered desk
 * frames. Run picks the parts from an environment variable; the desk part renders known poses,
 * feeds the pixels to a recognizer and compares the reported corners with the desk's true ones.
 * The recognition and tracking stages share one desk and one recognizer, so they set the page and
 * pose before rendering, and reset the recognizer where earlier frames must not help. Pages are
 * registered in desk order, which lets a page number index the observations directly.
 */
using System.Diagnostics;
using OpenCvSharp;
using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Bench;

/// <summary>
/// Page recognition and tracking on synthetic 640×480 frames with known poses, generated in this run from a seed
/// plus the fixed cases in TrackingCases.txt; one core. The baseline detects and matches on every frame. Then the
/// photographed-style set (see <see cref="TrackingPhotoBench"/>).
/// </summary>
public sealed class TrackingBench : IBenchmark
{
    /// <summary>Pages in the bench's pack.</summary>
    private const int PageCount = 4;

    /// <summary>Random poses for the recognition rate, besides the fixed cases.</summary>
    private const int RandomPoses = 400;

    /// <summary>Moving sequences for tracking, and their length in frames.</summary>
    private const int Sequences = 12;

    /// <summary>
    /// Must be at least 2, because the interpolation in Tracking divides by this length minus one.
    /// </summary>
    private const int SequenceLength = 90;

    /// <summary>Frames without a page for the false-detection count.</summary>
    private const int EmptyFrames = 1000;

    /// <summary>Largest mean corner error for a detection to count as right, pixels.</summary>
    private const double RightCornerError = 10;

    /// <summary>
    /// Recognition draws from this seed, Tracking from the next one and the empty desks from 100
    /// above it onwards, so a stage can change its number of draws without shifting the poses of
    /// another.
    /// </summary>
    private const int Seed = 20261222;

    /// <summary>Pages of a whole book, for detection time with many targets, and the poses tried with them.</summary>
    private const int BookPages = 16;

    /// <summary>
    /// Taken from the front of the case list, so the fixed cases come first and random poses fill
    /// what remains.
    /// </summary>
    private const int BookCases = 150;

    /// <summary>Frames run before timing starts.</summary>
    private const int WarmUpFrames = 30;

    public string Name => "tracking";

    /// <summary>Runs one part only when set to "desk" (the virtual-desk frames), "photo" (the photographed-style set), "book" (16 and 30 pages, and FLANN LSH) "steep" (detection variants on the steep photographed frames, <see cref="TrackingSteepProbe"/>) or "describe" (the keypoint step alone against OpenCV's ORB, <see cref="TrackingDescribeProbe"/>).</summary>
    public const string PartVariable = "QUILLORA_TRACKING_BENCH";

    public void Run(BenchReport report)
    {
        // This OpenCV setting is process-wide, so it comes before every part and holds for the
        // baselines too.
        Cv2.SetNumThreads(1);
        var part = Environment.GetEnvironmentVariable(PartVariable);
        if (part == "book") { TrackingBookScale.Run(report); return; }
        if (part == "steep") { TrackingSteepProbe.Run(report); return; }
        if (part == "describe") { TrackingDescribeProbe.Run(report); return; }
        // Two separate tests, so an unset or unknown value runs both the desk and the photo part,
        // while "desk" or "photo" switches off the other one.
        if (part != "photo") RunDesk(report);
        if (part != "desk") TrackingPhotoBench.Run(report);
    }

    private static void RunDesk(BenchReport report)
    {
        var pages = Enumerable.Range(0, PageCount).Select(i => new VirtualDeskPage(ProceduralPage.Create(1000 + i), 0.2)).ToList();
        using var desk = new VirtualDesk(pages, seed: Seed);
        using var recognizer = new PageRecognizer();
        // The order matters: page i must be target i, since the stages read the result for a page
        // as observations[page].
        for (var i = 0; i < PageCount; i++) recognizer.RegisterTarget("bench", $"page{i}", pages[i].Image, pages[i].WidthMetres);
        var frame = new ImageData(desk.Width, desk.Height);

        Recognition(report, desk, recognizer, frame);
        Tracking(report, desk, recognizer, frame);
        FalseDetections(report, recognizer, pages, frame);
        TrackingBookScale.Run(report);
    }

    /// <summary>
    /// Builds one list of poses, fixed then random, and runs it through the current detection, the
    /// previous one and a recognizer holding a whole book, so the figures describe the same views.
    /// </summary>
    private static void Recognition(BenchReport report, VirtualDesk desk, PageRecognizer recognizer, ImageData frame)
    {
        var random = new Random(Seed);
        var cases = new List<(int Page, DeskPose Pose)>();
        foreach (var c in TrackingScenes.FixedCases())
        {
            // The page is shown before its pose is made because the pose helpers get only the
            // desk, not the page number.
            desk.ShowPage(c.Page);
            cases.Add((c.Page, TrackingScenes.FitPose(desk, c.Area, c.TiltX, c.TiltY, c.Roll, c.U, c.V)));
        }
        var fixedCount = cases.Count;
        for (var i = 0; i < RandomPoses; i++)
        {
            // Page and pose draw from the same generator, so an extra draw here would change the
            // cases that follow.
            var page = random.Next(PageCount);
            desk.ShowPage(page);
            cases.Add((page, TrackingScenes.RandomPose(desk, random)));
        }

        // Warm-up, so the timings show compiled code rather than the first calls.
        foreach (var (page, pose) in cases.Take(WarmUpFrames))
        {
            desk.ShowPage(page);
            desk.Pose = pose;
            desk.RenderInto(frame);
            recognizer.Reset();
            recognizer.Process(frame);
        }

        using var previous = new TrackingPreviousDetection();
        // Same images, names and order as the current recognizer, so the page number indexes both
        // results.
        for (var i = 0; i < PageCount; i++) previous.Recognizer.RegisterTarget("bench", $"page{i}", desk.Pages[i].Image, desk.Pages[i].WidthMetres);
        var previousTimes = new List<double>();
        var previousFound = 0;
        var found = 0;
        var errors = new List<double>();
        var times = new List<double>();
        var missed = new List<string>();
        foreach (var (page, pose) in cases)
        {
            desk.ShowPage(page);
            desk.Pose = pose;
            desk.RenderInto(frame);
            // The previous detection on the same frame, before or after in turn, so load from other jobs hits both alike.
            if (times.Count % 2 == 0) previousFound += RunPrevious() ? 1 : 0;
            // Forgets the last frame, so the timed call is a detection from scratch; rendering and
            // reset stay outside the clock.
            recognizer.Reset();
            var watch = Stopwatch.StartNew();
            var observations = recognizer.Process(frame);
            times.Add(watch.Elapsed.TotalMilliseconds);
            var seen = observations[page];
            // A page without corners gets an infinite error, which fails the limit below without a
            // separate null test.
            var error = seen.Corners is null ? double.PositiveInfinity : TrackingScenes.CornerError(seen.Corners, desk.TrueCorners!);
            // Counts poses reported for pages that are not in view; a single one spoils the case
            // even when the right page was found exactly.
            var wrong = observations.Where((o, i) => i != page && o.HasPose).Count();
            if (seen.Status == TrackingStatus.Detected && error <= RightCornerError && wrong == 0)
            {
                found++;
                // Only right detections add an error, so the reported median says how exact the
                // hits are and cannot exceed RightCornerError; misses show in the rate alone.
                errors.Add(error);
            }
            else if (missed.Count < 8)
            {
                // Only the first eight misses are described, to keep the report short; the rate
                // still counts the others, as it divides by the number of cases.
                missed.Add($"page {page} {pose} status {seen.Status} error {error:0.0}");
            }
            // The count has grown by one since the same test above, so exactly one of the two
            // fires. Case 0 sees 0 and then 1, and the previous detection runs first; case 1 sees
            // 1 and then 2, and it runs second.
            if (times.Count % 2 == 0) previousFound += RunPrevious() ? 1 : 0;

            bool RunPrevious()
            {
                previous.Recognizer.Reset();
                var started = Stopwatch.StartNew();
                var before = previous.Recognizer.Process(frame);
                previousTimes.Add(started.Elapsed.TotalMilliseconds);
                var right = before[page];
                // The status is tested first, so the corners are read only for a detected page.
                // The single allowed pose plays the part of the wrong-page count above.
                return right.Status == TrackingStatus.Detected && before.Count(o => o.HasPose) == 1
                    && TrackingScenes.CornerError(right.Corners!, desk.TrueCorners!) <= RightCornerError;
            }
        }
        report.Note($"{PageCount} pages registered; {cases.Count} poses ({fixedCount} fixed), tilt ≤ {TrackingScenes.MaxTilt}°, area {TrackingScenes.MinArea:P0}–{TrackingScenes.MaxArea:P0}, noise σ {desk.NoiseSigma}, blur σ {desk.BlurSigma}");
        foreach (var m in missed) report.Note("missed: " + m);
        report.Figure("recognition_rate", 100.0 * found / cases.Count, "%");
        report.Figure("corner_error_median", Median(errors), "px");
        report.Note(FormattableString.Invariant($"previous detection (baseline) on the same frames: {100.0 * previousFound / cases.Count:0.0} % recognised"));
        report.Compare("detection_ms_median", Median(times), Median(previousTimes), "ms");

        // The same detections with a whole book's worth of pages registered.
        using var book = new PageRecognizer();
        for (var i = 0; i < BookPages; i++)
        {
            // The first four are the desk's own pages at their usual index; the other twelve, from
            // seeds 2004 to 2015, are never shown and only add targets to tell apart.
            var image = i < PageCount ? desk.Pages[i].Image : ProceduralPage.Create(2000 + i);
            book.RegisterTarget("book", $"page{i}", image, 0.2);
        }
        var bookTimes = new List<double>();
        var bookFound = 0;
        var bookMissed = new List<string>();
        foreach (var (page, pose) in cases.Take(BookCases))
        {
            desk.ShowPage(page);
            desk.Pose = pose;
            desk.RenderInto(frame);
            book.Reset();
            var watch = Stopwatch.StartNew();
            var o = book.Process(frame);
            bookTimes.Add(watch.Elapsed.TotalMilliseconds);
            // A hit here needs the status and a single pose; corners are not compared, so this
            // rate is looser than recognition_rate.
            if (o[page].Status == TrackingStatus.Detected && o.Count(x => x.HasPose) == 1) bookFound++;
            else bookMissed.Add($"page {page} {pose} status {o[page].Status}, other pages with a pose: {o.Count(x => x.HasPose && x.Name != $"page{page}")}");
        }
        foreach (var m in bookMissed) report.Note($"{BookPages} pages, missed: " + m);
        report.Figure($"detection_ms_median_{BookPages}_pages", Median(bookTimes), "ms");
        // The divisor follows Take, which yields fewer than BookCases when the list is shorter.
        report.Figure($"recognition_rate_{BookPages}_pages", 100.0 * bookFound / Math.Min(BookCases, cases.Count), "%");
    }

    /// <summary>
    /// Moves a page between two random poses and runs the same frames through the current flow, the
    /// previous flow and a detection on every frame.
    /// </summary>
    private static void Tracking(BenchReport report, VirtualDesk desk, PageRecognizer recognizer, ImageData frame)
    {
        var random = new Random(Seed + 1);
        var tracked = new List<double>();
        var naive = new List<double>();
        var trackErrors = new List<double>();
        var previousTracked = new List<double>();
        using var previousFlow = new PageRecognizer { PreviousFlow = true };
        for (var i = 0; i < PageCount; i++) previousFlow.RegisterTarget("bench", $"page{i}", desk.Pages[i].Image, desk.Pages[i].WidthMetres);
        var continuity = 0;
        var afterFirst = 0;
        for (var s = 0; s < Sequences; s++)
        {
            var page = s % PageCount;
            desk.ShowPage(page);
            var from = TrackingScenes.RandomPose(desk, random);
            var to = TrackingScenes.RandomPose(desk, random);
            // The sequence is rendered beforehand, so drawing stays out of the timings and the
            // three passes read the same pixels with their true corners.
            var frames = new List<(ImageData Frame, IReadOnlyList<System.Numerics.Vector2> Truth)>();
            for (var f = 0; f < SequenceLength; f++)
            {
                // Runs from 0 at the first frame to 1 at the last (89 / 89); the cast avoids an
                // integer division that would give 0 until the end.
                var t = f / (double)(SequenceLength - 1);
                desk.Pose = Lerp(from, to, t);
                frames.Add((desk.Render(), desk.TrueCorners!));
            }

            // Reset once per sequence, not per frame, so that later frames can build on earlier
            // ones.
            recognizer.Reset();
            var seen = false;
            // Odd sequences run the previous flow before the current one, even ones after it, so
            // it runs once per sequence.
            if (s % 2 == 1)
            {
                previousFlow.Reset();
                foreach (var (image, _) in frames) TimeTracked(previousFlow, image, page);
            }
            foreach (var (image, truth) in frames)
            {
                var watch = Stopwatch.StartNew();
                var o = recognizer.Process(image)[page];
                var ms = watch.Elapsed.TotalMilliseconds;
                // The share covers frames after the first pose. The flag is set below this test,
                // so a page found at frame 0 gives 89 counted frames, and a later loss lowers the
                // share because the flag stays set.
                if (seen)
                {
                    afterFirst++;
                    if (o.Status == TrackingStatus.Tracked) continuity++;
                }
                if (o.HasPose) seen = true;
                // Frames that needed a search are left out, so these times and errors describe
                // following alone.
                if (!recognizer.LastFrameSearched && o.Status == TrackingStatus.Tracked)
                {
                    tracked.Add(ms);
                    trackErrors.Add(TrackingScenes.CornerError(o.Corners!, truth));
                }
            }

            // The flow as it was before, on the same frames, before or after in turn.
            if (s % 2 == 0)
            {
                previousFlow.Reset();
                foreach (var (image, _) in frames) TimeTracked(previousFlow, image, page);
            }

            // The naive way: detect and match on every frame, nothing carried over.
            foreach (var (image, _) in frames)
            {
                // Without this reset the recognizer could follow the page, and the baseline would
                // no longer measure detection.
                recognizer.Reset();
                var watch = Stopwatch.StartNew();
                recognizer.Process(image);
                naive.Add(watch.Elapsed.TotalMilliseconds);
            }
        }
        report.Note($"{Sequences} moving sequences of {SequenceLength} frames");
        // The lower bound of 1 gives 0 % instead of a division by zero when no page was ever seen.
        report.Figure("tracked_share", 100.0 * continuity / Math.Max(1, afterFirst), "%");
        report.Figure("tracking_corner_error_median", Median(trackErrors), "px");
        report.Compare("tracking_ms_median", Median(tracked), Median(naive), "ms");
        // Needs at least one tracked frame, since Average throws on an empty list where Median
        // returns NaN.
        report.Compare("tracking_ms_mean", tracked.Average(), naive.Average(), "ms");
        report.Note(FormattableString.Invariant($"the flow as before (21×21, 3 levels, pyramids built on every call) on the same frames: tracking median {Median(previousTracked):0.000} ms, mean {previousTracked.Average():0.000} ms; now {Median(tracked) / Median(previousTracked):0.00} of it"));

        // Keeps a time under the same condition as the current flow, so both sets leave out
        // searched frames.
        void TimeTracked(PageRecognizer r, ImageData image, int page)
        {
            var watch = Stopwatch.StartNew();
            var o = r.Process(image)[page];
            var ms = watch.Elapsed.TotalMilliseconds;
            if (!r.LastFrameSearched && o.Status == TrackingStatus.Tracked) previousTracked.Add(ms);
        }
    }

    /// <summary>
    /// Splits the empty frames over 20 desks of 50, each with its own seed. A frame counts once,
    /// however many pages claim a pose in it.
    /// </summary>
    private static void FalseDetections(BenchReport report, PageRecognizer recognizer, List<VirtualDeskPage> pages, ImageData frame)
    {
        var falseFrames = 0;
        const int framesPerDesk = 50;
        // Clears what the tracking stage left behind, so an old page cannot be carried into the
        // first empty frame.
        recognizer.Reset();
        for (var d = 0; d < EmptyFrames / framesPerDesk; d++)
        {
            using var desk = new VirtualDesk(pages, seed: Seed + 100 + d);
            desk.ShowNoPage();
            for (var f = 0; f < framesPerDesk; f++)
            {
                desk.RenderInto(frame);
                if (recognizer.Process(frame).Any(o => o.HasPose)) falseFrames++;
            }
        }
        report.Figure("false_detection_frames", falseFrames, $"of {EmptyFrames}");
    }

    /// <summary>
    /// Blends each component linearly and does not wrap angles: a roll from 170 to -170 passes
    /// through 0 at t = 0.5.
    /// </summary>
    private static DeskPose Lerp(DeskPose a, DeskPose b, double t) => new(
        a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Scale + (b.Scale - a.Scale) * t,
        a.TiltX + (b.TiltX - a.TiltX) * t, a.TiltY + (b.TiltY - a.TiltY) * t, a.Roll + (b.Roll - a.Roll) * t);

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An even count averages the middle pair:
    /// 1, 2, 3, 10 gives 2.5. An empty list gives NaN, so a stage without hits still reports.
    /// </summary>
    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToList();
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}

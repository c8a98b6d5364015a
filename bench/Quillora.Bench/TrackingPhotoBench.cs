/*
 * Scores page recognition on the photographed frames and compares its speed with the previous
 * detection. Run registers the pages with one recogniser for all books, with the baseline and with
 * one recogniser per book, then gives each frame to them after a Reset. Registration order ties
 * the truth to the results, because a page is looked up by its position in the observations.
 * Frames with a page are judged by Recognised, while negatives count only towards false detections
 * and their own times. Rate and Percentile turn the gathered lists into the reported figures.
 */
using System.Diagnostics;
using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Bench;

/// <summary>
/// Recognition on the photographed-style set (tools/PhotoSet): every frame on a fresh tracker state, 16 pages of
/// four books registered at once, one core. Scored per condition and book kind, with false detections on negatives
/// (desks, hands, pages of books nobody registered) and the time of one detection.
/// </summary>
internal static class TrackingPhotoBench
{
    /// <summary>
    /// Largest mean corner error for a detection to count as right: 10 px, or 2 % of the page's diagonal when that is
    /// more. A page that fills the frame or reaches out of it has corners far from the picture's centre, where the lens
    /// bends a homography most; there a few pixels more are as good a pose as 10 px on a page of a third of the frame.
    /// </summary>
    private const double RightCornerError = 10;

    /// <summary>
    /// The share takes over from the fixed limit once the diagonal is longer than 500 px, where 2 %
    /// equals 10 px.
    /// </summary>
    private const double RightCornerShare = 0.02;

    /// <summary>
    /// The warm-up frames are not set aside: the main loop starts from the first frame again and
    /// scores them too.
    /// </summary>
    private const int WarmUpFrames = 20;

    /// <summary>
    /// Limits only the printed lines; misses past it still lower the rates.
    /// </summary>
    private const int ListedMisses = 12;

    public static void Run(BenchReport report)
    {
        var set = TrackingPhotoSet.Prepare();
        using var all = new PageRecognizer();
        using var previous = new TrackingPreviousDetection();
        var perBook = new Dictionary<string, PageRecognizer>();
        var index = new Dictionary<(string, int), int>();
        foreach (var (book, page, _) in set.Registered)
        {
            var image = ImageDecoder.Load(set.PagePath(book, page));
            var name = $"page{page:00}";
            // The registration with the shared recogniser happens inside this array, so the line
            // does more than report: without it the page would be missing from that recogniser.
            // The filter drops the null that stands for no warning.
            foreach (var w in new[] { all.RegisterTarget(book, name, image, 0.2).Warning }.Where(w => w is not null)) report.Note(w!);
            previous.Recognizer.RegisterTarget(book, name, image, 0.2);
            if (!perBook.TryGetValue(book, out var own)) perBook[book] = own = new PageRecognizer();
            own.RegisterTarget(book, name, image, 0.2);
            // Count is read before the entry is added, so pages are numbered 0, 1, 2 in
            // registration order, matching the positions in what Process returns.
            index[(book, page)] = index.Count;
        }

        foreach (var frame in set.Frames.Take(WarmUpFrames))
        {
            all.Reset();
            all.Process(ImageDecoder.Load(frame.Path));
            previous.Recognizer.Reset();
            previous.Recognizer.Process(ImageDecoder.Load(frame.Path));
        }

        var positives = new List<(PhotoFrame Frame, bool Found, bool FoundAlone)>();
        var times = new List<double>();
        var errors = new List<double>();
        var misses = new List<string>();
        var wrongPage = 0;
        var falseByKind = new SortedDictionary<string, (int False, int Frames)>(StringComparer.Ordinal);
        var negativeTimes = new List<double>();
        var previousTimes = new List<double>();
        var previousNegativeTimes = new List<double>();
        var previousFound = 0;
        var previousFalse = 0;
        var alternate = false;
        foreach (var frame in set.Frames)
        {
            var image = ImageDecoder.Load(frame.Path);
            // The previous detection on the same frame, before or after in turn, so load from other jobs hits both alike.
            alternate = !alternate;
            if (alternate) RunPrevious();
            all.Reset();
            // The image is decoded before the watch starts, so the time covers detection alone.
            var watch = Stopwatch.StartNew();
            var seen = all.Process(image);
            var ms = watch.Elapsed.TotalMilliseconds;
            if (!alternate) RunPrevious();
            if (frame.Negative)
            {
                negativeTimes.Add(ms);
                // A condition seen for the first time starts from (0, 0). A frame adds at most one
                // false detection, however many pages were given a pose.
                var (f, n) = falseByKind.GetValueOrDefault(frame.Condition);
                falseByKind[frame.Condition] = (f + (seen.Any(o => o.HasPose) ? 1 : 0), n + 1);
                continue;
            }

            times.Add(ms);
            var target = index[(frame.Book, frame.Page)];
            var found = Recognised(seen, target, frame, out var error);
            // Errors are kept for recognised frames only, so the reported median describes the
            // accuracy of right detections and is not raised by misses.
            if (found) errors.Add(error);
            else if (misses.Count < ListedMisses)
                misses.Add($"{Path.GetFileName(frame.Path)} {frame.Book} {frame.Page} area {frame.Area:0.00} tilt {frame.Tilt:0} hand {frame.Hand:0.00} outside {frame.Outside:0.00}: {seen[target].Status}, error {error:0.0}");
            // Counts frames, not pages, and includes those beyond the goal. Such a frame has also
            // failed Recognised, even if the right page was found.
            if (seen.Where((o, i) => i != target && o.HasPose).Any()) wrongPage++;

            var own = perBook[frame.Book];
            own.Reset();
            var alone = own.Process(image);
            // A book's own recogniser numbers its pages from 0, so the position in the shared
            // index does not apply. If a book's two pages are the fifth and sixth registered, they
            // are 0 and 1 here.
            var ownIndex = set.Registered.Where(r => r.Book == frame.Book).Select(r => r.Page).ToList().IndexOf(frame.Page);
            positives.Add((frame, found, Recognised(alone, ownIndex, frame, out _)));

            // Uses this iteration's frame and image, and may be called above its declaration
            // because it is a local function. It does its own Reset and timing, so the result does
            // not depend on which side of the current detection it runs.
            void RunPrevious()
            {
                previous.Recognizer.Reset();
                var started = Stopwatch.StartNew();
                var before = previous.Recognizer.Process(image);
                var elapsed = started.Elapsed.TotalMilliseconds;
                if (frame.Negative)
                {
                    previousNegativeTimes.Add(elapsed);
                    if (before.Any(o => o.HasPose)) previousFalse++;
                    return;
                }
                previousTimes.Add(elapsed);
                // Hits count only in the goal's conditions, since the baseline rate is divided by
                // the number of goal frames. The times cover all frames with a page, like those
                // they are compared with.
                if (frame.InGoal && Recognised(before, index[(frame.Book, frame.Page)], frame, out _)) previousFound++;
            }
        }
        foreach (var r in perBook.Values) r.Dispose();

        var goal = positives.Where(p => p.Frame.InGoal).ToList();
        report.Note($"{set.Registered.Count} pages of {perBook.Count} books registered; {positives.Count} frames with a page ({goal.Count} in the goal's conditions), {negativeTimes.Count} without; set in {set.Folder}");
        foreach (var m in misses) report.Note("missed: " + m);
        report.Figure("recognition_rate_photo", Rate(goal.Select(p => p.Found)), "%");
        report.Figure("recognition_rate_photo_one_book", Rate(goal.Select(p => p.FoundAlone)), "%");
        // Groups all frames with a page, not just the goal's. The first frame decides the suffix
        // for its whole group, so a condition should lie entirely inside or outside the goal.
        foreach (var group in positives.GroupBy(p => p.Frame.Condition))
            report.Figure($"recognition_rate_photo_{group.Key}{(group.First().Frame.InGoal ? "" : "_beyond_goal")}", Rate(group.Select(p => p.Found)), "%");
        foreach (var group in goal.GroupBy(p => p.Frame.Kind).OrderBy(g => g.Key, StringComparer.Ordinal))
            report.Figure($"recognition_rate_photo_{group.Key}", Rate(group.Select(p => p.Found)), "%");
        report.Figure("wrong_page_photo", wrongPage, $"of {positives.Count}");
        report.Figure("corner_error_median_photo", Percentile(errors, 0.5), "px");
        report.Figure("false_detection_frames_photo", falseByKind.Values.Sum(v => v.False), $"of {negativeTimes.Count}");
        foreach (var (kind, (f, n)) in falseByKind) report.Figure($"false_detection_frames_photo_{kind}", f, $"of {n}");
        report.Note(FormattableString.Invariant($"previous detection (baseline) on the same frames: {100.0 * previousFound / goal.Count:0.0} % recognised, {previousFalse} false detections of {previousNegativeTimes.Count}"));
        report.Compare("detection_ms_median_photo", Percentile(times, 0.5), Percentile(previousTimes, 0.5), "ms");
        report.Compare("detection_ms_p95_photo", Percentile(times, 0.95), Percentile(previousTimes, 0.95), "ms");
        report.Compare("detection_ms_median_photo_negatives", Percentile(negativeTimes, 0.5), Percentile(previousNegativeTimes, 0.5), "ms");
    }

    /// <summary>
    /// Needs a frame with true corners, so it must not be called for a negative. The error is set
    /// even when the answer is false, and is infinite if the target has no corners; the list of
    /// misses prints it.
    /// </summary>
    internal static bool Recognised(IReadOnlyList<TargetObservation> seen, int target, PhotoFrame frame, out double error)
    {
        var o = seen[target];
        error = o.Corners is null ? double.PositiveInfinity : TrackingScenes.CornerError(o.Corners, frame.Corners!);
        var others = seen.Where((x, i) => i != target && x.HasPose).Any();
        var c = frame.Corners!;
        // The longer diagonal of the true page sets the tolerance: 800 px allows a mean error of
        // 16 px, while 300 px would give 6 and so keeps the fixed 10.
        var diagonal = Math.Max(System.Numerics.Vector2.Distance(c[0], c[2]), System.Numerics.Vector2.Distance(c[1], c[3]));
        return o.Status == TrackingStatus.Detected && error <= Math.Max(RightCornerError, RightCornerShare * diagonal) && !others;
    }

    private static double Rate(IEnumerable<bool> found)
    {
        var list = found.ToList();
        // NaN marks a group without frames, which a rate of 0 would make look like a total
        // failure.
        return list.Count == 0 ? double.NaN : 100.0 * list.Count(f => f) / list.Count;
    }

    private static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToList();
        // Sorts a copy, leaving the caller's list in frame order. The index is rounded down and
        // capped at the last value: of 30 times, 0.95 gives index 28, the second largest.
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(q * sorted.Count))];
    }
}

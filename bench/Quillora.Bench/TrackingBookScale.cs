using System.Diagnostics;
using OpenCvSharp;
using OpenCvSharp.Flann;
using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Bench;

/// <summary>
/// Detection time as the book grows: 16 and 30 pages registered (a whole printed book), every pose a full
/// detection on a fresh state, the page any of the book's pages; once with the tracker's hashed matcher and once
/// with OpenCV's FLANN LSH index over the same descriptors (the baseline of the 30-page median). Median and 95th
/// percentile of the frames' times.
/// </summary>
internal static class TrackingBookScale
{
    private const int Cases = 150;

    private const int Seed = 20261224;

    /// <summary>FLANN LSH: 12 tables of 20-bit keys, probing neighbouring buckets one level deep (OpenCV's usual choice for ORB).</summary>
    private const int LshTables = 12, LshKeyBits = 20, LshProbeLevel = 1;

    public static void Run(BenchReport report)
    {
        var pages = Enumerable.Range(0, 30).Select(i => new VirtualDeskPage(ProceduralPage.Create(3000 + i), 0.2)).ToList();
        using var desk = new VirtualDesk(pages, seed: Seed);
        var random = new Random(Seed);
        var cases = new List<(int Page, ImageData Frame)>();
        for (var i = 0; i < Cases; i++)
        {
            var page = random.Next(pages.Count);
            desk.ShowPage(page);
            desk.Pose = TrackingScenes.RandomPose(desk, random);
            cases.Add((page, desk.Render()));
        }

        foreach (var count in new[] { 16, 30 })
        {
            var within = cases.Where(c => c.Page < count).ToList();
            var hashed = Measure(pages, count, within, null);
            var previous = MeasurePrevious(pages, count, within);
            var again = Measure(pages, count, within, null);
            var lsh = Measure(pages, count, within, () => new FlannBasedMatcher(new LshIndexParams(LshTables, LshKeyBits, LshProbeLevel), new SearchParams(32)));
            report.Note(FormattableString.Invariant(
                $"{count} pages: previous detection (baseline) {previous.Rate:0.0} % recognised, median {previous.Median:0.00} ms, 95th percentile {previous.P95:0.00} ms; hashed matcher again after it: median {again.Median:0.00} ms, 95th percentile {again.P95:0.00} ms"));
            report.Note(FormattableString.Invariant(
                $"{count} pages, {within.Count} frames: hashed matcher {hashed.Rate:0.0} % recognised, median {hashed.Median:0.00} ms, 95th percentile {hashed.P95:0.00} ms; FLANN LSH {lsh.Rate:0.0} % recognised, median {lsh.Median:0.00} ms, 95th percentile {lsh.P95:0.00} ms"));
            // The 16-page median is the recognition set's (detection_ms_median_16_pages); this set adds its tail.
            if (count == 30)
            {
                report.Compare($"detection_ms_median_{count}_pages", hashed.Median, lsh.Median, "ms");
                report.Figure($"recognition_rate_{count}_pages", hashed.Rate, "%");
            }
            report.Figure($"detection_ms_p95_{count}_pages", hashed.P95, "ms");
        }
    }

    private static (double Median, double P95, double Rate) Measure(List<VirtualDeskPage> pages, int count, List<(int Page, ImageData Frame)> cases, Func<DescriptorMatcher>? matcher)
    {
        using var setup = matcher is null ? FeatureSetup.CreateStandard() : WithMatcher(matcher());
        using var recognizer = new PageRecognizer(setup);
        return Measure(recognizer, pages, count, cases);
    }

    private static (double Median, double P95, double Rate) MeasurePrevious(List<VirtualDeskPage> pages, int count, List<(int Page, ImageData Frame)> cases)
    {
        using var previous = new TrackingPreviousDetection();
        return Measure(previous.Recognizer, pages, count, cases);
    }

    private static (double Median, double P95, double Rate) Measure(PageRecognizer recognizer, List<VirtualDeskPage> pages, int count, List<(int Page, ImageData Frame)> cases)
    {
        for (var i = 0; i < count; i++) recognizer.RegisterTarget("book", $"page{i}", pages[i].Image, pages[i].WidthMetres);
        foreach (var (_, frame) in cases.Take(10))
        {
            recognizer.Reset();
            recognizer.Process(frame);
        }
        var times = new List<double>();
        var found = 0;
        foreach (var (page, frame) in cases)
        {
            recognizer.Reset();
            var watch = Stopwatch.StartNew();
            var o = recognizer.Process(frame);
            times.Add(watch.Elapsed.TotalMilliseconds);
            if (o[page].Status == TrackingStatus.Detected && o.Count(x => x.HasPose) == 1) found++;
        }
        times.Sort();
        return (times[times.Count / 2], times[(int)Math.Ceiling(0.95 * times.Count) - 1], 100.0 * found / cases.Count);
    }

    private static FeatureSetup WithMatcher(DescriptorMatcher matcher)
    {
        string name;
        using (var standard = FeatureSetup.CreateStandard()) name = standard.Name;
        // The describers are the standard ones; only the matcher differs (the cache key stays, features are the same).
        return new FeatureSetup(name, FeatureSetup.CreateFrameDescriber(), FeatureSetup.CreateReferenceDescriber(), matcher);
    }
}

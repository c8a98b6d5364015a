/*
 * Compares detection settings on the same photographed frames. Each variant has its own
 * recogniser, because the corner threshold is fixed when the ORB is created, while the other
 * settings are static switches on Probe that its Apply sets just before a run. Run registers the
 * same pages with each recogniser, warms up, then sends every chosen frame through the variants in
 * rotating order. Probe's watches and counters are shared too, so they are cleared and read around
 * each Process call and gathered per variant in stats, from which the summary lines are printed.
 */
using System.Diagnostics;
using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Bench;

/// <summary>
/// Detection variants one after the other on each photographed frame in the goal and each negative
/// (`QUILLORA_TRACKING_BENCH=detect`), 16 pages, one core; `QUILLORA_DETECT_VARIANTS=a,b` picks variants by name and
/// `QUILLORA_DETECT_EVERY=n` takes every n-th frame.
/// </summary>
internal static class TrackingDetectionProbe
{
    public static void Run(BenchReport report)
    {
        var set = TrackingPhotoSet.Prepare();
        var variants = new List<(string Name, int Threshold, Action Apply)>
        {
            ("opencv", 20, () => { Probe.OwnRansac = false; Probe.OwnRansacFit = false; Probe.SharpnessSubset = false; }),
            ("own-detect", 20, () => { Probe.OwnRansac = true; Probe.OwnRansacFit = false; Probe.Iterations = 400; Probe.PolishMode = 1; }),
            ("own-both", 20, () => { Probe.OwnRansac = true; Probe.OwnRansacFit = true; Probe.Iterations = 400; Probe.PolishMode = 1; }),
            ("own-both-rough", 20, () => { Probe.OwnRansac = true; Probe.OwnRansacFit = true; Probe.Iterations = 400; Probe.PolishMode = 0; }),
            ("own-both-lm", 20, () => { Probe.OwnRansac = true; Probe.OwnRansacFit = true; Probe.Iterations = 400; Probe.PolishMode = 2; Probe.SharpnessSubset = false; }),
            ("lm-sharpness-part", 20, () => { Probe.OwnRansac = true; Probe.OwnRansacFit = true; Probe.Iterations = 400; Probe.PolishMode = 2; Probe.SharpnessSubset = true; }),
            ("thr25", 25, () => { Probe.OwnRansac = false; Probe.OwnRansacFit = false; }),
            ("thr30", 30, () => { Probe.OwnRansac = false; Probe.OwnRansacFit = false; }),
        };
        // Names must match exactly, as the list is split at commas without trimming. At least one
        // has to match, since the warm-up takes the first variant left.
        var only = Environment.GetEnvironmentVariable("QUILLORA_DETECT_VARIANTS");
        if (only is not null) variants = variants.Where(v => only.Split(',').Contains(v.Name)).ToList();
        var every = int.TryParse(Environment.GetEnvironmentVariable("QUILLORA_DETECT_EVERY"), out var e) ? e : 1;
        // One setup name and one feature cache serve all variants: the page describer has the same
        // settings in each, and only the frame describer's threshold differs.
        string setupName;
        using (var standard = FeatureSetup.CreateOrb()) setupName = standard.Name;
        var cache = new ReferenceFeatureCache();
        var recognizers = new Dictionary<string, PageRecognizer>();
        foreach (var v in variants)
        {
            var setup = new FeatureSetup(setupName, OpenCvSharp.ORB.Create(FeatureSetup.FrameFeatureCount, FeatureSetup.PyramidScale, FeatureSetup.FramePyramidLevels, fastThreshold: v.Threshold, scoreType: FeatureSetup.FrameScore),
                OpenCvSharp.ORB.Create(FeatureSetup.ReferenceFeatureCount, FeatureSetup.PyramidScale, FeatureSetup.PyramidLevels, fastThreshold: FeatureSetup.CornerThreshold));
            var rv = new PageRecognizer(setup, cache);
            foreach (var (book, page, _) in set.Registered) rv.RegisterTarget(book, $"page{page:00}", ImageDecoder.Load(set.PagePath(book, page)), 0.2);
            recognizers[v.Name] = rv;
        }
        var r = recognizers[variants[0].Name];
        // A page's position in Registered is also its position in the list Process returns,
        // because each recogniser registered the pages in that order.
        var index = set.Registered.Select((x, i) => (x, i)).ToDictionary(p => (p.x.Book, p.x.Page), p => p.i);
        // Negatives stay in whether or not they are marked as in the goal. The step counts within
        // the filtered list, so 3 takes its entries 0, 3, 6.
        var frames = set.Frames.Where(f => f.Negative || f.InGoal).Where((_, i) => i % every == 0).ToList();
        foreach (var f in frames.Take(int.TryParse(Environment.GetEnvironmentVariable("QUILLORA_DETECT_WARMUP"), out var wu) ? wu : 20)) { r.Reset(); r.Process(ImageDecoder.Load(f.Path)); }
        // The lists and arrays are shared by reference, but Found and False are plain values in a
        // tuple, so a changed copy has to be stored back after each run.
        var stats = variants.ToDictionary(v => v.Name, _ => (Found: 0, False: 0, Ms: new List<double>(), Neg: new List<double>(), Stages: new double[8], Counts: new int[4]));
        var turn = 0;
        var slow = new List<(double Ms, string Line)>();
        foreach (var frame in frames)
        {
            var image = ImageDecoder.Load(frame.Path);
            turn++;
            for (var k = 0; k < variants.Count; k++)
            {
                // The starting variant moves on by one each frame: with three variants the first
                // frame runs 1, 2, 0 and the second 2, 0, 1. No variant keeps the place right
                // after the image is loaded.
                var (name, _, apply) = variants[(k + turn) % variants.Count];
                apply();
                r = recognizers[name];
                r.Reset();
                // The stage watches add up over calls, so without this reset a variant would be
                // charged for the time of the one before it.
                foreach (var w in Probe.Watches) w.Reset();
                Probe.Debug = Path.GetFileName(frame.Path) == Environment.GetEnvironmentVariable("QUILLORA_DETECT_DEBUG");
                if (Probe.Debug) Console.WriteLine(name);
                var watch = Stopwatch.StartNew();
                var seen = r.Process(image);
                var ms = watch.Elapsed.TotalMilliseconds;
                var s = stats[name];
                // Stages are summed for frames with a page only, which is why the summary divides
                // them by the number of those frames.
                if (!frame.Negative) for (var i = 0; i < 8; i++) s.Stages[i] += Probe.Watches[i].Elapsed.TotalMilliseconds;
                // Only the variant that ran first is listed, so a frame appears once. The text is
                // built here because the next run clears the watches it reads.
                if (!frame.Negative && k == 0) slow.Add((ms, FormattableString.Invariant($"{name} {Path.GetFileName(frame.Path)} {ms:0.00} ms: orb {Probe.Watches[0].Elapsed.TotalMilliseconds:0.00} match {Probe.Watches[1].Elapsed.TotalMilliseconds:0.00} ransac {Probe.Watches[2].Elapsed.TotalMilliseconds:0.00} refine {Probe.Watches[3].Elapsed.TotalMilliseconds:0.00} passes {Probe.Counts[2]} ok {Probe.Counts[0]} failed {Probe.Counts[1]}")));
                // The counters are cleared after negatives as well, or their counts would leak
                // into the next frame with a page.
                for (var i = 0; i < 4; i++) { if (!frame.Negative) s.Counts[i] += Probe.Counts[i]; Probe.Counts[i] = 0; }
                if (frame.Negative)
                {
                    s.Neg.Add(ms);
                    if (seen.Any(o => o.HasPose)) s.False++;
                }
                else
                {
                    s.Ms.Add(ms);
                    if (TrackingPhotoBench.Recognised(seen, index[(frame.Book, frame.Page)], frame, out _)) s.Found++;
                    else report.Note($"{name} missed {Path.GetFileName(frame.Path)}");
                }
                stats[name] = s;
            }
        }
        foreach (var (_, line) in slow.OrderByDescending(x => x.Ms).Take(30)) report.Note("slow: " + line);
        foreach (var (name, s) in stats)
        {
            var n = s.Ms.Count;
            report.Note(FormattableString.Invariant(
                $"{name}: {100.0 * s.Found / s.Ms.Count:0.0} % of {s.Ms.Count}, median {P(s.Ms, 0.5):0.00} p95 {P(s.Ms, 0.95):0.00} ms; negatives {s.False} false of {s.Neg.Count}, median {P(s.Neg, 0.5):0.00} ms; per frame: orb {s.Stages[0] / n:0.00} match {s.Stages[1] / n:0.00} ransac {s.Stages[2] / n:0.000} refine {s.Stages[3] / n:0.00} (fit {s.Stages[4] / n:0.000}, sharpness {s.Stages[5] / n:0.000}) grey {s.Stages[6] / n:0.00} observe {s.Stages[7] / n:0.00}; mean {s.Ms.Average():0.00}; per positive frame: refined ok {(double)s.Counts[0] / n:0.00}, failed {(double)s.Counts[1] / n:0.00}, passes {(double)s.Counts[2] / n:0.00}"));
        }
    }

    /// <summary>
    /// Takes the value at index floor(q * count) of the sorted list, capped at the last: of 10
    /// values, 0.5 gives the sixth and 0.95 the tenth. An empty list gives NaN.
    /// </summary>
    private static double P(List<double> v, double q) => v.Count == 0 ? double.NaN : v.OrderBy(x => x).ElementAt(Math.Min(v.Count - 1, (int)(q * v.Count)));
}

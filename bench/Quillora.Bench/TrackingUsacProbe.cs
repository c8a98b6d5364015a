/*
 * Compares homography estimation methods inside one shared recogniser, so the registered pages are
 * the same for all of them. Each frame is decoded once and processed once per method, with the
 * method chosen through a static member just before. Hits, false detections and times collect per
 * method name and are reported at the end.
 */
using System.Diagnostics;
using OpenCvSharp;
using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Bench;

/// <summary>Detection's RANSAC: ours against OpenCV's and its USAC variants, in turn on each photographed frame (`QUILLORA_TRACKING_BENCH=usac`).</summary>
internal static class TrackingUsacProbe
{
    public static void Run(BenchReport report)
    {
        var set = TrackingPhotoSet.Prepare();
        var variants = new List<(string Name, int Method)>
        {
            ("own", 0), ("opencv-ransac", (int)HomographyMethods.Ransac), ("usac-default", (int)HomographyMethods.USAC_DEFAULT),
            ("usac-fast", (int)HomographyMethods.USAC_FAST), ("usac-magsac", (int)HomographyMethods.USAC_MAGSAC),
        };
        using var r = new PageRecognizer();
        foreach (var (book, page, _) in set.Registered) r.RegisterTarget(book, $"page{page:00}", ImageDecoder.Load(set.PagePath(book, page)), 0.2);
        var index = set.Registered.Select((x, i) => (x, i)).ToDictionary(p => (p.x.Book, p.x.Page), p => p.i);
        var frames = set.Frames.Where(f => f.Negative || f.InGoal).ToList();
        // Up to twenty frames run untimed first, so start-up costs weigh less on the figures.
        foreach (var f in frames.Take(20)) { r.Reset(); r.Process(ImageDecoder.Load(f.Path)); }
        var stats = variants.ToDictionary(v => v.Name, _ => (Found: 0, False: 0, Ms: new List<double>(), Neg: new List<double>()));
        var turn = 0;
        foreach (var frame in frames)
        {
            var image = ImageDecoder.Load(frame.Path);
            turn++;
            for (var k = 0; k < variants.Count; k++)
            {
                // Rotates the starting method so that none always runs first on a fresh image:
                // with five methods, turn 1 goes 1, 2, 3, 4, 0 and turn 2 starts at 2.
                var (name, method) = variants[(k + turn) % variants.Count];
                PageRecognizer.ProbeMethod = method;
                r.Reset();
                var watch = Stopwatch.StartNew();
                var seen = r.Process(image);
                var ms = watch.Elapsed.TotalMilliseconds;
                var s = stats[name];
                if (frame.Negative) { s.Neg.Add(ms); if (seen.Any(o => o.HasPose)) s.False++; }
                else { s.Ms.Add(ms); if (TrackingPhotoBench.Recognised(seen, index[(frame.Book, frame.Page)], frame, out _)) s.Found++; }
                // Found and False were raised on a copy of the tuple, so they are lost unless it
                // is stored back.
                stats[name] = s;
            }
        }
        foreach (var (name, s) in stats)
            report.Note(FormattableString.Invariant($"{name}: {100.0 * s.Found / s.Ms.Count:0.0} % of {s.Ms.Count}, median {P(s.Ms, 0.5):0.00} p95 {P(s.Ms, 0.95):0.00} mean {s.Ms.Average():0.00} ms; negatives {s.False} false of {s.Neg.Count}, median {P(s.Neg, 0.5):0.00} ms"));
    }

    /// <summary>
    /// Picks a sorted value without interpolating: for ten values, 0.95 gives index 9, the largest.
    /// The list must not be empty.
    /// </summary>
    private static double P(List<double> v, double q) => v.OrderBy(x => x).ElementAt(Math.Min(v.Count - 1, (int)(q * v.Count)));
}

/*
 * Compares detection variants by how many photographed frames each one recognises and how long it
 * takes. Run builds one recogniser per variant, registers the same pages in the same order with
 * each, then hands every selected frame to them in turn. Results gather in two dictionaries keyed
 * by variant name: one for frames with an expected page, one for negatives, where a reported pose
 * counts as an error. The report's notes are worked out after the last frame.
 */
using OpenCvSharp;
using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Bench;

/// <summary>
/// Scores detection variants on the photographed set's steep frames (`QUILLORA_TRACKING_BENCH=steep`), one after the
/// other on each frame; `QUILLORA_STEEP_GOAL=1` adds the frames in the goal, `QUILLORA_STEEP_NEGATIVES=1` the
/// negatives (false detections and time), `QUILLORA_STEEP_VARIANTS=a,b` picks variants by name.
/// </summary>
internal static class TrackingSteepProbe
{
    public static void Run(BenchReport report)
    {
        var set = TrackingPhotoSet.Prepare();
        var cache = new ReferenceFeatureCache();
        // Variants of OpenCV's ORB, the describer these were measured with, so the pages are described by ORB too.
        const string name = OpenCvOrbDescriber.SetupName;
        var only = Environment.GetEnvironmentVariable("QUILLORA_STEEP_VARIANTS");
        // Name, first-pass keypoints, FAST threshold, score, page vote, levels, second-look keypoints (0: none) and the matches that call for it.
        var variants = new List<(string Name, int Count, int Threshold, ORBScoreType Score, bool Vote, int Levels, int Second, int SecondMatches)>
        {
            ("now", 700, 20, ORBScoreType.Fast, true, 5, FeatureSetup.SecondLookFeatureCount, PageRecognizer.DefaultSecondLookMatches),
            ("no-second-look", 700, 20, ORBScoreType.Fast, true, 5, 0, 0),
            ("look1200-m8", 700, 20, ORBScoreType.Fast, true, 5, 1200, 8),
            ("look600-m6", 700, 20, ORBScoreType.Fast, true, 5, 600, 6),
            ("look400-m6", 700, 20, ORBScoreType.Fast, true, 5, 400, 6),
            ("no-vote", 700, 20, ORBScoreType.Fast, false, 5, 0, 0),
            ("harris", 700, 20, ORBScoreType.Harris, true, 5, 0, 0),
            ("thr12", 700, 12, ORBScoreType.Fast, true, 5, 0, 0),
            ("1200", 1200, 20, ORBScoreType.Fast, true, 5, 0, 0),
            ("1200-novote", 1200, 20, ORBScoreType.Fast, false, 5, 0, 0),
            ("previous", 1200, 12, ORBScoreType.Harris, false, 5, 0, 0),
        };
        // Names must match exactly, case and spaces included: "now,harris" keeps two variants,
        // while "now, harris" keeps only the first.
        if (only is not null) variants = variants.Where(v => only.Split(',').Contains(v.Name)).ToList();
        var setups = new List<(string Name, FeatureSetup Setup, PageRecognizer Recognizer)>();
        foreach (var v in variants)
        {
            var setup = new FeatureSetup(name, new OpenCvOrbDescriber(ORB.Create(v.Count, FeatureSetup.PyramidScale, v.Levels, fastThreshold: v.Threshold, scoreType: v.Score)),
                OpenCvOrbDescriber.ForPages())
            {
                // Zero leaves the second look without a describer, so such a variant is measured
                // on its first pass alone.
                SecondLookDescriber = v.Second == 0 ? null : OpenCvOrbDescriber.ForFrames(v.Second, 3),
            };
            var r = new PageRecognizer(setup, cache) { VoteForPages = v.Vote, SecondLookMatches = v.SecondMatches };
            foreach (var (book, page, _) in set.Registered) r.RegisterTarget(book, $"page{page:00}", ImageDecoder.Load(set.PagePath(book, page)), 0.2);
            setups.Add((v.Name, setup, r));
        }
        // Maps a book and page to its position in set.Registered. The recognisers registered their
        // targets in that same order, so changing one order without the other would score frames
        // against the wrong page.
        var index = set.Registered.Select((x, i) => (x, i)).ToDictionary(p => (p.x.Book, p.x.Page), p => p.i);
        var withGoal = Environment.GetEnvironmentVariable("QUILLORA_STEEP_GOAL") == "1";
        var negatives = Environment.GetEnvironmentVariable("QUILLORA_STEEP_NEGATIVES") == "1";
        // Negatives depend only on their own switch; a steep frame is taken whether or not it is
        // in the goal.
        var frames = set.Frames.Where(f => f.Negative ? negatives : (f.Condition == "steep" || (withGoal && f.InGoal))).ToList();
        var negativeFound = setups.ToDictionary(s => s.Name, _ => (False: 0, Ms: new List<double>()));
        var found = setups.ToDictionary(s => s.Name, _ => (Steep: 0, Goal: 0, Ms: new List<double>()));
        foreach (var frame in frames)
        {
            var image = ImageDecoder.Load(frame.Path);
            foreach (var (vname, _, r) in setups)
            {
                // Called before the stopwatch starts, as is the decoding of the image, so the time
                // covers Process alone.
                r.Reset();
                var w = System.Diagnostics.Stopwatch.StartNew();
                var seen = r.Process(image);
                var ms = w.Elapsed.TotalMilliseconds;
                if (frame.Negative)
                {
                    var (nf, nl) = negativeFound[vname];
                    nl.Add(ms);
                    // The tuple is a copy, so the raised count has to be stored back; the list
                    // inside it is shared.
                    negativeFound[vname] = (nf + (seen.Any(o => o.HasPose) ? 1 : 0), nl);
                    continue;
                }
                var ok = TrackingPhotoBench.Recognised(seen, index[(frame.Book, frame.Page)], frame, out _);
                var (s, g, list) = found[vname];
                list.Add(ms);
                // A frame that is both steep and in the goal counts as steep only, which matches
                // how goalCount is derived below.
                found[vname] = frame.Condition == "steep" ? (s + (ok ? 1 : 0), g, list) : (s, g + (ok ? 1 : 0), list);
            }
        }
        var steepCount = frames.Count(f => !f.Negative && f.Condition == "steep");
        var goalCount = frames.Count(f => !f.Negative) - steepCount;
        // Without timed negatives a variant gets no line here. The median index is Count / 2, so
        // ten values give the sixth smallest.
        foreach (var (vname, (nf, nl)) in negativeFound.Where(n => n.Value.Ms.Count > 0))
            report.Note(FormattableString.Invariant($"{vname}: negatives {nf} false of {nl.Count}, median {nl.OrderBy(x => x).ElementAt(nl.Count / 2):0.00} ms, p95 {nl.OrderBy(x => x).ElementAt(nl.Count * 95 / 100):0.00} ms, mean {nl.Average():0.00} ms"));
        // The goal share prints as NaN when no goal frames were selected.
        foreach (var (vname, (s, g, list)) in found)
            report.Note(FormattableString.Invariant($"{vname}: steep {100.0 * s / steepCount:0.0} % ({s} of {steepCount}), goal {(goalCount == 0 ? double.NaN : 100.0 * g / goalCount):0.0} %, median {list.OrderBy(x => x).ElementAt(list.Count / 2):0.00} ms, p95 {list.OrderBy(x => x).ElementAt(list.Count * 95 / 100):0.00} ms"));
        // Each recogniser goes before the setup it was built on.
        foreach (var (_, setup, r) in setups) { r.Dispose(); setup.Dispose(); }
    }
}

using System.Numerics;
using System.Text;
using OpenCvSharp;
using Quillora.Platform.Tracking;

namespace Quillora.TestPatternLearner;

/// <summary>
/// Chooses the 256 point pairs of <see cref="BinaryTestPattern"/> from many candidates by the published greedy
/// search: on oriented keypoints of printed pages, take the tests whose answers are most evenly split first, and
/// keep one only while it agrees with none kept so far by more than a threshold (raised until 256 are kept). Prints
/// the table to paste into <c>BinaryTestPattern.cs</c>. Usage: <c>dotnet run --project tools/TestPatternLearner --
/// content/library</c> (the pages of books outside the photographed test set).
/// </summary>
internal static class Program
{
    private const int Candidates = 30000;
    private const int PerImage = 300;
    private const int MaxSamples = 32_000;
    private const int Radius = BinaryTestPattern.Radius;

    /// <summary>
    /// Tests answered one way more often than 65 % of the time are left out: on pages the search otherwise reaches
    /// them (flat paper answers "not darker"), and unrelated descriptors then lie closer than ORB's did (median 96
    /// of 256 bits instead of 118), which the distance thresholds of distinctness and findability were set for.
    /// </summary>
    private const double MaxImbalance = 0.15;

    /// <summary>The books the photographed test set registers: left out, so the pattern is not fitted to its pages.</summary>
    private static readonly string[] TestBooks = ["Lion", "Wind", "Sea", "Birds"];

    public static int Main(string[] args)
    {
        var library = args.Length > 0 ? args[0] : "content/library";
        var pages = Directory.GetDirectories(Path.Combine(library, "assets"))
            .Where(d => !TestBooks.Contains(Path.GetFileName(d)))
            .SelectMany(d => Directory.Exists(Path.Combine(d, "pages")) ? Directory.GetFiles(Path.Combine(d, "pages"), "page*.png") : [])
            .Order(StringComparer.Ordinal).ToList();
        if (pages.Count == 0)
        {
            Console.Error.WriteLine($"no pages under {library}/assets/*/pages");
            return 1;
        }
        Cv2.SetNumThreads(1);
        var random = new Random(20270103);
        var samples = new List<(ushort[] Smooth, int Width, int X, int Y, float Angle)>();
        using var describer = new SteeredCornerDescriber(PerImage, FeatureSetup.PyramidScale, 1, FeatureSetup.FrameCornerThreshold, harrisRanked: false);
        foreach (var file in pages)
        {
            using var page = Cv2.ImRead(file, ImreadModes.Grayscale);
            foreach (var view in Views(page, random))
            {
                using var descriptors = new Mat();
                var keyPoints = describer.Describe(view, descriptors);
                var smooth = new ushort[view.Cols * view.Rows];
                TriangleSmoothing.Apply(view, smooth);
                foreach (var k in keyPoints) samples.Add((smooth, view.Cols, (int)Math.Round(k.Pt.X), (int)Math.Round(k.Pt.Y), k.Angle));
                view.Dispose();
            }
        }
        samples = samples.OrderBy(_ => random.Next()).Take(MaxSamples).ToList();
        Console.Error.WriteLine($"{pages.Count} pages, {samples.Count} oriented keypoints");

        var candidates = Enumerable.Range(0, Candidates).Select(_ => CandidatePair(random)).ToArray();
        var words = (samples.Count + 63) / 64;
        var bits = new ulong[candidates.Length][];
        var means = new double[candidates.Length];
        for (var c = 0; c < candidates.Length; c++)
        {
            bits[c] = new ulong[words];
            var ones = 0;
            for (var s = 0; s < samples.Count; s++)
            {
                if (!Test(samples[s], candidates[c])) continue;
                bits[c][s >> 6] |= 1UL << (s & 63);
                ones++;
            }
            means[c] = (double)ones / samples.Count;
        }

        var order = Enumerable.Range(0, candidates.Length).Where(c => Math.Abs(means[c] - 0.5) <= MaxImbalance)
            .OrderBy(c => Math.Abs(means[c] - 0.5)).ToArray();
        for (var threshold = 0.2; ; threshold += 0.025)
        {
            var kept = new List<int>();
            foreach (var c in order)
            {
                if (kept.TrueForAll(k => Math.Abs(Correlation(bits[c], means[c], bits[k], means[k], samples.Count)) <= threshold)) kept.Add(c);
                if (kept.Count == BinaryTestPattern.Tests) break;
            }
            if (kept.Count < BinaryTestPattern.Tests) continue;
            Console.Error.WriteLine($"256 tests at correlation ≤ {threshold:F3}; means {kept.Min(k => means[k]):F3}–{kept.Max(k => means[k]):F3}");
            Console.WriteLine(Table(kept.Select(k => candidates[k])));
            return 0;
        }
    }

    /// <summary>The page at the working size and smaller, sharp and softened with sensor-like noise.</summary>
    private static IEnumerable<Mat> Views(Mat page, Random random)
    {
        foreach (var size in new[] { ReferenceFeatures.WorkingSize, 300 })
        {
            var scale = (double)size / Math.Max(page.Cols, page.Rows);
            var sharp = new Mat();
            Cv2.Resize(page, sharp, new Size((int)Math.Round(page.Cols * scale), (int)Math.Round(page.Rows * scale)), 0, 0, InterpolationFlags.Area);
            var soft = new Mat();
            Cv2.GaussianBlur(sharp, soft, new Size(0, 0), 1.0);
            using var noise = new Mat(soft.Size(), MatType.CV_16SC1);
            Cv2.Randn(noise, 0, 4);
            using var wide = new Mat();
            soft.ConvertTo(wide, MatType.CV_16SC1);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(soft, MatType.CV_8UC1);
            _ = random;
            yield return sharp;
            yield return soft;
        }
    }

    private static (sbyte X0, sbyte Y0, sbyte X1, sbyte Y1) CandidatePair(Random random)
    {
        while (true)
        {
            var (x0, y0) = InDisc(random);
            var (x1, y1) = InDisc(random);
            if ((x0 - x1) * (x0 - x1) + (y0 - y1) * (y0 - y1) >= 4) return ((sbyte)x0, (sbyte)y0, (sbyte)x1, (sbyte)y1);
        }
    }

    private static (int X, int Y) InDisc(Random random)
    {
        while (true)
        {
            int x = random.Next(-Radius, Radius + 1), y = random.Next(-Radius, Radius + 1);
            if (x * x + y * y <= Radius * Radius) return (x, y);
        }
    }

    private static bool Test((ushort[] Smooth, int Width, int X, int Y, float Angle) sample, (sbyte X0, sbyte Y0, sbyte X1, sbyte Y1) pair)
    {
        var (sin, cos) = MathF.SinCos(sample.Angle * MathF.PI / 180);
        var centre = sample.Y * sample.Width + sample.X;
        var a = sample.Smooth[centre + (int)MathF.Round(sin * pair.X0 + cos * pair.Y0) * sample.Width + (int)MathF.Round(cos * pair.X0 - sin * pair.Y0)];
        var b = sample.Smooth[centre + (int)MathF.Round(sin * pair.X1 + cos * pair.Y1) * sample.Width + (int)MathF.Round(cos * pair.X1 - sin * pair.Y1)];
        return a < b;
    }

    private static double Correlation(ulong[] a, double meanA, ulong[] b, double meanB, int n)
    {
        var both = 0;
        for (var w = 0; w < a.Length; w++) both += BitOperations.PopCount(a[w] & b[w]);
        var spread = Math.Sqrt(meanA * (1 - meanA) * meanB * (1 - meanB));
        return spread == 0 ? 1 : ((double)both / n - meanA * meanB) / spread;
    }

    private static string Table(IEnumerable<(sbyte X0, sbyte Y0, sbyte X1, sbyte Y1)> pairs)
    {
        var text = new StringBuilder();
        var i = 0;
        foreach (var (x0, y0, x1, y1) in pairs)
        {
            text.Append(i % 6 == 0 ? "        " : " ").Append($"({x0}, {y0}, {x1}, {y1}),");
            if (++i % 6 == 0) text.AppendLine();
        }
        return text.ToString();
    }
}

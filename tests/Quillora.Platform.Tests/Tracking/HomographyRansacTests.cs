using OpenCvSharp;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

/// <summary>
/// The detection's own RANSAC: exact homographies come back from clean pairs, wrong pairs are left out of the fit and
/// its inliers, and samples no page can give are refused instead of solved.
/// </summary>
public sealed class HomographyRansacTests
{
    /// <summary>Reference page to frame, as the tracker sees pages: nearly frontal, turned and shrunk, steeply tilted, far and small.</summary>
    public static TheoryData<string, double[]> Homographies => new()
    {
        { "frontal, shifted", [1.0, 0, 120, 0, 1.0, 80, 0, 0, 1] },
        { "turned 30° and shrunk", [0.6, -0.35, 300, 0.35, 0.6, 40, 0, 0, 1] },
        { "tilted 55°", [0.9, 0.05, 60, -0.02, 0.45, 150, 0.0002, -0.0011, 1] },
        { "small and far, some perspective", [0.15, 0.01, 400, -0.01, 0.14, 300, 0.00005, 0.00008, 1] },
    };

    [Theory]
    [MemberData(nameof(Homographies))]
    public void RecoversTheExactHomographyFromNoiseFreePairs(string pose, double[] truth)
    {
        var (src, dst) = Pairs(truth, count: 60, seed: 1);

        var h = HomographyRansac.Fit(src, dst, 2.0, 2000, 0.995, out var inliers);

        Assert.NotNull(h);
        Assert.All(inliers, i => Assert.True(i, $"{pose}: a right pair was left out"));
        Assert.True(WorstCornerError(h!, truth) < 1e-6, $"{pose}: corners {WorstCornerError(h!, truth)} px off");

        // The four-pair solve alone is exact too.
        var four = HomographyRansac.FromFourPairs(src.Take(4).ToList(), dst.Take(4).ToList());
        Assert.NotNull(four);
        Assert.True(WorstCornerError(four!, truth) < 1e-6, $"{pose}: four pairs give corners {WorstCornerError(four!, truth)} px off");
    }

    [Theory]
    [InlineData("a quarter wrong", 0.25)]
    [InlineData("half wrong", 0.5)]
    [InlineData("two thirds wrong", 0.67)]
    public void LeavesWrongPairsOutOfTheFitAndItsInliers(string share, double wrongShare)
    {
        double[] truth = [0.8, -0.2, 200, 0.15, 0.7, 90, 0.0001, -0.0004, 1];
        const int count = 120;
        var (src, dst) = Pairs(truth, count, seed: 7, noise: 0.5);
        var random = new Random(11);
        var wrong = new HashSet<int>(Enumerable.Range(0, count).OrderBy(_ => random.Next()).Take((int)(wrongShare * count)));
        foreach (var i in wrong)
        {
            // A chance match lands anywhere in the frame, but always far from where the page puts its point.
            Point2d p;
            do p = new Point2d(random.NextDouble() * 640, random.NextDouble() * 480);
            while (Distance(p, dst[i]) < 30);
            dst[i] = p;
        }

        var h = HomographyRansac.Fit(src, dst, 6.0, 2000, 0.995, out var inliers);

        Assert.NotNull(h);
        Assert.True(WorstCornerError(h!, truth) < 1.5, $"{share}: corners {WorstCornerError(h!, truth):0.00} px off");
        Assert.All(wrong, i => Assert.False(inliers[i], $"{share}: wrong pair {i} counted as an inlier"));
        Assert.All(Enumerable.Range(0, count).Where(i => !wrong.Contains(i)), i => Assert.True(inliers[i], $"{share}: right pair {i} left out"));
    }

    [Fact]
    public void KeepsDrawingUntilAFarPointIsFitToo()
    {
        // Points a tracked page kept (in a story scene, as the page was swapped): nine on two lines of a title 15 px
        // apart and one far down the page. Samples from the two lines alone fit those nine and miss the far one by
        // tens of pixels; they are most of the samples, and after a handful the stopping rule would give up.
        Point2d[] src = [new(71, 28), new(307, 42), new(82, 28), new(199, 42), new(297, 27), new(32, 42), new(184, 443), new(149, 27), new(130, 42), new(210, 42)];
        Point2d[] dst = [new(243.8, 76.3), new(428.0, 83.3), new(252.3, 76.3), new(342.9, 83.3), new(419.6, 75.6), new(212.4, 83.3), new(344.1, 392.3), new(304.2, 75.6), new(289.0, 83.4), new(351.6, 83.3)];

        var h = HomographyRansac.Fit(src, dst, 2.0, 2000, 0.995, out var inliers);

        Assert.NotNull(h);
        Assert.All(inliers, Assert.True);
    }

    /// <summary>Four-pair samples a page cannot give.</summary>
    public static TheoryData<string, Point2d[], Point2d[]> RefusedSamples => new()
    {
        { "three reference points in a line", [new(0, 0), new(100, 0), new(200, 0), new(50, 100)], [new(10, 10), new(110, 12), new(205, 30), new(60, 120)] },
        { "three frame points in a line", [new(0, 0), new(100, 0), new(100, 100), new(0, 100)], [new(10, 10), new(110, 10), new(210, 10), new(10, 110)] },
        { "nearly in a line (0.3° off)", [new(0, 0), new(100, 0), new(200, 1), new(50, 100)], [new(10, 10), new(110, 10), new(210, 11), new(60, 110)] },
        { "mirrored", [new(0, 0), new(100, 0), new(100, 100), new(0, 100)], [new(110, 10), new(10, 10), new(10, 110), new(110, 110)] },
        { "one corner folded over", [new(0, 0), new(100, 0), new(100, 100), new(0, 100)], [new(10, 10), new(110, 10), new(30, 30), new(10, 110)] },
        { "two points the same", [new(0, 0), new(100, 0), new(100, 0), new(0, 100)], [new(10, 10), new(110, 10), new(110, 10), new(10, 110)] },
    };

    [Theory]
    [MemberData(nameof(RefusedSamples))]
    public void RefusesSamplesNoPageGives(string sample, Point2d[] src, Point2d[] dst)
    {
        Assert.True(HomographyRansac.FromFourPairs(src, dst) is null, $"{sample}: solved");
    }

    [Fact]
    public void FindsNothingWhenEveryPointLiesOnOneLine()
    {
        var src = Enumerable.Range(0, 30).Select(i => new Point2d(10 * i, 5 * i)).ToList();
        var dst = src.Select(p => new Point2d(p.X + 40, p.Y + 20)).ToList();

        Assert.Null(HomographyRansac.Fit(src, dst, 2.0, 400, 0.995, out var inliers));
        Assert.DoesNotContain(true, inliers);
        Assert.Null(HomographyRansac.Fit(src.Take(3).ToList(), dst.Take(3).ToList(), 2.0, 400, 0.995, out _));
    }

    [Fact]
    public void GivesTheSameFitForTheSamePairs()
    {
        double[] truth = [0.8, -0.2, 200, 0.15, 0.7, 90, 0.0001, -0.0004, 1];
        var (src, dst) = Pairs(truth, 80, seed: 3, noise: 1.0);
        for (var i = 0; i < 80; i += 3) dst[i] = new Point2d(dst[i].X + 40, dst[i].Y - 25);

        var first = HomographyRansac.Fit(src, dst, 6.0, 400, 0.995, out var firstInliers);
        var second = HomographyRansac.Fit(src, dst, 6.0, 400, 0.995, out var secondInliers);

        Assert.Equal(first, second);
        Assert.Equal(firstInliers, secondInliers);
    }

    private static (List<Point2d> Src, List<Point2d> Dst) Pairs(double[] h, int count, int seed, double noise = 0)
    {
        var random = new Random(seed);
        var src = new List<Point2d>();
        var dst = new List<Point2d>();
        for (var i = 0; i < count; i++)
        {
            var p = new Point2d(random.NextDouble() * 500, random.NextDouble() * 700);
            var q = Homography.Apply(h, p.X, p.Y);
            src.Add(p);
            dst.Add(new Point2d(q.X + noise * Gaussian(random), q.Y + noise * Gaussian(random)));
        }
        return (src, dst);
    }

    private static double Gaussian(Random random) =>
        Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());

    /// <summary>Largest distance between where the two homographies put the reference page's corners (500×700), pixels.</summary>
    private static double WorstCornerError(double[] h, double[] truth) =>
        new[] { (0.0, 0.0), (500.0, 0.0), (500.0, 700.0), (0.0, 700.0) }
            .Max(c => Distance(Homography.Apply(h, c.Item1, c.Item2), Homography.Apply(truth, c.Item1, c.Item2)));

    private static double Distance(Point2d a, Point2d b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}

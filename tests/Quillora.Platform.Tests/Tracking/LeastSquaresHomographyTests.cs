using OpenCvSharp;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

public sealed class LeastSquaresHomographyTests
{
    /// <summary>A page seen at a tilt: perspective terms as large as a 50° tilt gives on a 480 px reference.</summary>
    private static readonly double[] Tilted = [0.82, 0.12, 140, -0.06, 0.9, 60, 0.0007, -0.0004, 1];

    [Theory]
    [InlineData(0.0)]
    // Flow-like noise of a few tenths of a pixel: the corners come out as close as OpenCV's polished fit puts them.
    [InlineData(0.3)]
    [InlineData(0.8)]
    public void RecoversAPerspectiveFromPointsThatAllAgree(double noise)
    {
        var (src, dst) = Pairs(Tilted, 80, noise, outliers: 0);

        var h = LeastSquaresHomography.Fit(src, dst);

        Assert.NotNull(h);
        Assert.True(LeastSquaresHomography.AllAgree(h, src, dst, HomographyRefiner.InlierThreshold));
        using var polished = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, HomographyRefiner.InlierThreshold);
        var reference = Homography.FromMat(polished);
        var ours = CornerError(h, Tilted);
        var theirs = CornerError(reference, Tilted);
        Assert.True(ours <= 1.15 * theirs + 0.002, $"corner error {ours:0.0000} px against {theirs:0.0000} px");
    }

    [Fact]
    public void AFewPairsThatSlidOffAreCaughtByTheCheck()
    {
        // Two of 80 points slid along an edge by 8 px: a fit to all cannot pass for all agreeing, so RANSAC takes over.
        var (src, dst) = Pairs(Tilted, 80, 0.2, outliers: 2);

        var h = LeastSquaresHomography.Fit(src, dst);

        Assert.NotNull(h);
        Assert.False(LeastSquaresHomography.AllAgree(h, src, dst, HomographyRefiner.InlierThreshold));
    }

    [Fact]
    public void TooFewOrDegeneratePairsGiveNoFit()
    {
        var (src, dst) = Pairs(Tilted, 3, 0, outliers: 0);
        Assert.Null(LeastSquaresHomography.Fit(src, dst));

        // All on one line: a whole family of homographies fits them.
        var line = Enumerable.Range(0, 20).Select(i => new Point2d(10 * i, 5 * i)).ToList();
        Assert.Null(LeastSquaresHomography.Fit(line, line.Select(p => Homography.Apply(Tilted, p.X, p.Y)).ToList()));
    }

    /// <summary>Largest distance between where the two homographies put the corners of a 480×640 reference, pixels.</summary>
    private static double CornerError(double[] h, double[] truth) =>
        new[] { (0.0, 0.0), (480.0, 0.0), (480.0, 640.0), (0.0, 640.0) }.Max(c =>
        {
            var a = Homography.Apply(h, c.Item1, c.Item2);
            var b = Homography.Apply(truth, c.Item1, c.Item2);
            return Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
        });

    private static (List<Point2d> Src, List<Point2d> Dst) Pairs(double[] h, int count, double noise, int outliers)
    {
        var random = new Random(7);
        var src = new List<Point2d>();
        var dst = new List<Point2d>();
        for (var i = 0; i < count; i++)
        {
            var p = new Point2d(random.NextDouble() * 480, random.NextDouble() * 640);
            var q = Homography.Apply(h, p.X, p.Y);
            var slide = i < outliers ? 8 : 0;
            src.Add(p);
            dst.Add(new Point2d(q.X + slide + (random.NextDouble() * 2 - 1) * noise, q.Y + (random.NextDouble() * 2 - 1) * noise));
        }
        return (src, dst);
    }
}

using OpenCvSharp;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

/// <summary>
/// The flow over pyramids built once per frame: each frame's pyramid serves as the flow's target and then, after the
/// frame before it is released, as its source. It must follow the points exactly as the flow over plain images does.
/// </summary>
public sealed class FlowFrameTests
{
    private static readonly Size Window = new(15, 15);
    private static readonly TermCriteria Criteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03);

    [Theory]
    [InlineData("still", 0.0, 0.0, 2)]
    [InlineData("a few pixels, calm levels", 3.4, -2.2, 2)]
    [InlineData("a brisk move, all levels", 12.5, -8.0, 3)]
    public void PyramidsReusedFrameToFrameFollowAsPlainImagesDo(string motion, double dx, double dy, int levels)
    {
        using var texture = Texture();
        var points = Enumerable.Range(0, 64).Select(i => new Point2f(120 + i % 8 * 50, 90 + i / 8 * 40)).ToArray();
        FlowFrame? previous = null;
        Mat? previousGray = null;
        try
        {
            for (var step = 0; step < 4; step++)
            {
                var gray = Shifted(texture, dx * step, dy * step);
                var current = new FlowFrame(gray.Clone());
                if (previous is not null)
                {
                    var found = FlowFrame.Flow(previous, current, points, Window, levels, Criteria, out var status, out _);
                    var expected = (Point2f[])points.Clone();
                    Cv2.CalcOpticalFlowPyrLK(previousGray!, gray, points, ref expected, out var expectedStatus, out _, Window, levels, Criteria);
                    Assert.Equal(expectedStatus, status);
                    var followed = 0;
                    for (var i = 0; i < points.Length; i++)
                    {
                        Assert.True(Math.Abs(found[i].X - expected[i].X) < 1e-3 && Math.Abs(found[i].Y - expected[i].Y) < 1e-3, $"{motion}: point {i} at {found[i]}, plain flow {expected[i]}");
                        if (Math.Abs(found[i].X - points[i].X - dx) < 0.1 && Math.Abs(found[i].Y - points[i].Y - dy) < 0.1) followed++;
                    }
                    // A few windows of random texture slip to a look-alike on a large move, with either flow alike.
                    Assert.True(followed >= points.Length * 9 / 10, $"{motion}: {followed} of {points.Length} points followed the move");
                    points = found;
                }
                // The frame before is released while this one's pyramid lives on as the next flow's source.
                previous?.Dispose();
                previousGray?.Dispose();
                previous = current;
                previousGray = gray;
            }
        }
        finally
        {
            previous?.Dispose();
            previousGray?.Dispose();
        }
    }

    [Fact]
    public void AWindowOrLevelsBeyondThePyramidAreRefused()
    {
        using var texture = Texture();
        using var a = new FlowFrame(texture.Clone());
        using var b = new FlowFrame(texture.Clone());
        Point2f[] points = [new(200, 200)];
        Assert.Throws<ArgumentOutOfRangeException>(() => FlowFrame.Flow(a, b, points, new Size(21, 21), 2, Criteria, out _, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => FlowFrame.Flow(a, b, points, Window, FlowFrame.Levels + 1, Criteria, out _, out _));
    }

    /// <summary>Smooth random texture, 640×480, so every window has gradients in both directions.</summary>
    private static Mat Texture()
    {
        var pixels = new byte[480 * 640];
        new Random(20261230).NextBytes(pixels);
        using var noise = Mat.FromPixelData(480, 640, MatType.CV_8UC1, pixels);
        var smooth = new Mat();
        Cv2.GaussianBlur(noise, smooth, new Size(0, 0), 2.5);
        Cv2.Normalize(smooth, smooth, 0, 255, NormTypes.MinMax);
        return smooth;
    }

    private static Mat Shifted(Mat source, double dx, double dy)
    {
        using var m = Mat.FromPixelData(2, 3, MatType.CV_64FC1, new double[] { 1, 0, dx, 0, 1, dy });
        var shifted = new Mat();
        Cv2.WarpAffine(source, shifted, m, source.Size(), InterpolationFlags.Cubic, BorderTypes.Reflect101);
        return shifted;
    }
}

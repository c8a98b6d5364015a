using OpenCvSharp;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

public sealed class PageWarpTests
{
    /// <summary>Target-to-source mappings: a shift, a zoom in and out, a turn, a steep perspective, and one half off the page.</summary>
    public static TheoryData<string, double[]> Mappings => new()
    {
        { "shift", [1, 0, 3.3, 0, 1, 5.7, 0, 0, 1] },
        { "zoom in", [0.37, 0, 20.2, 0, 0.37, 11.9, 0, 0, 1] },
        { "zoom out", [2.6, 0, 1.5, 0, 2.6, 0.5, 0, 0, 1] },
        { "turn", [0.94, -0.34, 60, 0.34, 0.94, -20, 0, 0, 1] },
        { "perspective", [1.2, 0.15, 4, -0.1, 1.1, 9, 0.0009, 0.0006, 1] },
        { "half off the page", [1, 0, -110, 0, 1, 40, 0, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void DrawsThePageAsOpenCvsBilinearWarpAndLeavesTheRestAlone(string name, double[] targetToSource)
    {
        using var page = new Mat(171, 203, MatType.CV_8UC4);
        Cv2.Randu(page, Scalar.All(0), Scalar.All(256));
        // Smooth enough that interpolation matters, with sharp steps left in: a printed page's look.
        Cv2.GaussianBlur(page, page, new Size(0, 0), 1.5);
        Cv2.Rectangle(page, new Rect(40, 30, 50, 60), new Scalar(250, 10, 120, 255), -1);
        using var before = new Mat(150, 190, MatType.CV_8UC4, new Scalar(7, 77, 177, 255));
        using var ours = before.Clone();
        using var theirs = before.Clone();

        PageWarp.Draw(page, ours, targetToSource);
        using var inverse = Mat.FromPixelData(3, 3, MatType.CV_64FC1, targetToSource);
        Cv2.WarpPerspective(page, theirs, inverse, theirs.Size(), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Transparent);

        var drawn = 0;
        var difference = 0.0;
        var (width, height) = (ours.Width, ours.Height);
        var (pageWidth, pageHeight) = (page.Width, page.Height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var w = targetToSource[6] * x + targetToSource[7] * y + targetToSource[8];
                var u = (targetToSource[0] * x + targetToSource[1] * y + targetToSource[2]) / w;
                var v = (targetToSource[3] * x + targetToSource[4] * y + targetToSource[5]) / w;
                var a = ours.At<Vec4b>(y, x);
                // A band of a pixel along the page's edge may go either way: the two warps round the edge differently.
                if (u > 1 && v > 1 && u < pageWidth - 2 && v < pageHeight - 2)
                {
                    var b = theirs.At<Vec4b>(y, x);
                    // OpenCV places a sample to a 32nd of a pixel, so across the page's sharp steps the two differ
                    // by a few levels; on average they must agree to a fraction of one.
                    for (var c = 0; c < 3; c++)
                    {
                        Assert.True(Math.Abs(a[c] - b[c]) <= 8, $"{name}: ({x}, {y}) channel {c}: {a[c]} against {b[c]}");
                        difference += Math.Abs(a[c] - b[c]);
                    }
                    Assert.Equal(255, a[3]);
                    drawn++;
                }
                else if (u < -1 || v < -1 || u > pageWidth || v > pageHeight)
                {
                    Assert.Equal(before.At<Vec4b>(y, x), a);
                }
            }
        Assert.True(drawn > 1000, $"{name}: only {drawn} pixels drawn");
        Assert.InRange(difference / (3 * drawn), 0, 0.6);
    }
}

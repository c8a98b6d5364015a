using OpenCvSharp;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Colouring;

/// <summary>
/// A small line-art page of three boxes (a drawing, a second drawing, a bare box), coloured with crayons and
/// photographed through a known homography under a chosen light, with an optional hand and blur.
/// </summary>
internal static class ColouredPage
{
    public const int Width = 400, Height = 566;

    // Box rectangles in page pixels: left, top, right, bottom.
    public static readonly (int L, int T, int R, int B) Coloured = (40, 60, 200, 250), Other = (220, 60, 360, 250), Bare = (60, 320, 340, 500);

    public static readonly Color4 Blue = new(0.15f, 0.40f, 0.88f);

    /// <summary>The printed page: white paper, black outlines and a line crossing the first box.</summary>
    public static ImageData Printed()
    {
        using var page = new Mat(Height, Width, MatType.CV_8UC3, Scalar.All(255));
        foreach (var (l, t, r, b) in new[] { Coloured, Other, Bare })
            Cv2.Rectangle(page, new Rect(l, t, r - l, b - t), Scalar.All(0), 4);
        Cv2.Line(page, new Point(40, 155), new Point(200, 155), Scalar.All(0), 3);
        // A title band and some shapes, as printed pages have.
        Cv2.Rectangle(page, new Rect(20, 12, 360, 30), Scalar.All(0), 3);
        for (var i = 0; i < 6; i++) Cv2.Circle(page, new Point(70 + i * 50, 540), 12, Scalar.All(0), 2);
        return MatConvert.ToImage(page);
    }

    /// <summary>The page with the first box filled in blue and the second in red, like a child's crayons (lines stay black).</summary>
    public static ImageData Painted(ImageData printed)
    {
        var crayons = new PageCrayons(printed);
        crayons.Fill(Blue, (Coloured.L + 20) / (double)Width, (Coloured.T + 20) / (double)Height);
        crayons.Fill(Blue, (Coloured.L + 20) / (double)Width, (Coloured.B - 20) / (double)Height);
        crayons.Fill(new Color4(0.89f, 0.16f, 0.16f), (Other.L + 20) / (double)Width, (Other.T + 20) / (double)Height);
        return crayons.Coloured;
    }

    /// <summary>Page pixels to frame pixels: the page seen tilted, about two thirds of a 640×480 frame high.</summary>
    public static double[] Homography(double shiftX = 0)
    {
        var from = new[] { new Point2f(0, 0), new Point2f(Width, 0), new Point2f(Width, Height), new Point2f(0, Height) };
        var to = new[] { new Point2f(210 + (float)shiftX, 60), new Point2f(440 + (float)shiftX, 70), new Point2f(470 + (float)shiftX, 420), new Point2f(180 + (float)shiftX, 410) };
        using var h = Cv2.GetPerspectiveTransform(from, to);
        return Quillora.Platform.Tracking.Homography.FromMat(h);
    }

    /// <summary>A camera frame of the page: wood-brown desk, light gains per channel, then blur and noise.</summary>
    public static ImageData Photograph(ImageData page, double[] homography, (double R, double G, double B) light, double blur = 0.8, bool hand = false)
    {
        using var frame = new Mat(480, 640, MatType.CV_8UC3, new Scalar(60, 100, 150));
        using var bgr = MatConvert.ToBgr(page);
        using var h = Quillora.Platform.Tracking.Homography.ToMat(homography);
        Cv2.WarpPerspective(bgr, frame, h, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        if (hand) Cv2.Ellipse(frame, new Point(330, 200), new Size(120, 90), 20, 0, 360, new Scalar(150, 180, 230), -1);
        Cv2.Multiply(frame, new Scalar(light.B, light.G, light.R), frame);
        if (blur > 0) Cv2.GaussianBlur(frame, frame, new Size(0, 0), blur);
        using var noise = new Mat(480, 640, MatType.CV_16SC3);
        Cv2.Randn(noise, Scalar.All(0), Scalar.All(3));
        using var noisy = new Mat();
        Cv2.Add(frame, noise, noisy, null, MatType.CV_8UC3.Value);
        return MatConvert.ToImage(noisy);
    }

    /// <summary>The page-fraction rectangle (left, top, width, height) of a box.</summary>
    public static System.Numerics.Vector4 Region((int L, int T, int R, int B) box) =>
        new(box.L / (float)Width, box.T / (float)Height, (box.R - box.L) / (float)Width, (box.B - box.T) / (float)Height);
}

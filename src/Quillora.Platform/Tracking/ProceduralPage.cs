using OpenCvSharp;
using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>
/// Draws printed-looking pages from a seed: shapes, lines, words and speckle on paper. Tests, benches and demo content
/// use them so that no large page scans need to be kept in the repository; the same seed gives the same page.
/// </summary>
public static class ProceduralPage
{
    /// <summary>Width of a generated page in pixels.</summary>
    public const int DefaultWidth = 480;

    /// <summary>Height of a generated page in pixels (4:3, the shape of the picture books' spreads).</summary>
    public const int DefaultHeight = 360;

    private static readonly string[] Words =
        ["rabbit", "lion", "wind", "fox", "sea", "bird", "once", "upon", "time", "forest", "river", "moon", "star", "garden", "little", "brave"];

    private static readonly HersheyFonts[] Fonts =
        [HersheyFonts.HersheySimplex, HersheyFonts.HersheyDuplex, HersheyFonts.HersheyComplex, HersheyFonts.HersheyTriplex, HersheyFonts.HersheyScriptSimplex];

    /// <summary>A textured page made from the seed.</summary>
    public static ImageData Create(int seed, int width = DefaultWidth, int height = DefaultHeight)
    {
        var random = new Random(seed);
        using var page = new Mat(height, width, MatType.CV_8UC3, new Scalar(235, 242, 246));
        var unit = Math.Min(width, height) / 360.0;

        for (var i = 0; i < 14; i++)
        {
            var colour = RandomColour(random);
            var centre = new Point(random.Next(width), random.Next(height));
            var size = (int)(random.Next(12, 60) * unit);
            switch (random.Next(4))
            {
                case 0:
                    Cv2.Circle(page, centre, size, colour, -1, LineTypes.AntiAlias);
                    break;
                case 1:
                    Cv2.Rectangle(page, new Rect(centre.X - size, centre.Y - size / 2, size * 2, size), colour, -1, LineTypes.AntiAlias);
                    break;
                case 2:
                    Point[] tri = [centre, new(centre.X + size, centre.Y + size / 2), new(centre.X - size / 3, centre.Y + size)];
                    Cv2.FillConvexPoly(page, tri, colour, LineTypes.AntiAlias);
                    break;
                default:
                    Cv2.Ellipse(page, centre, new Size(size, size / 2), random.Next(180), 0, 360, colour, -1, LineTypes.AntiAlias);
                    break;
            }
        }

        for (var i = 0; i < 10; i++)
        {
            var a = new Point(random.Next(width), random.Next(height));
            var b = new Point(a.X + random.Next(-120, 120), a.Y + random.Next(-120, 120));
            Cv2.Line(page, a, b, RandomColour(random), Math.Max(1, (int)(random.Next(1, 4) * unit)), LineTypes.AntiAlias);
        }

        for (var i = 0; i < 7; i++)
        {
            var text = string.Join(' ', Enumerable.Range(0, random.Next(1, 4)).Select(_ => Words[random.Next(Words.Length)]));
            var origin = new Point(random.Next(width / 2), random.Next(20, height));
            Cv2.PutText(page, text, origin, Fonts[random.Next(Fonts.Length)], (0.5 + random.NextDouble()) * unit,
                new Scalar(random.Next(80), random.Next(80), random.Next(80)), Math.Max(1, (int)(2 * unit)), LineTypes.AntiAlias);
        }

        // Speckle like the grain of printed paper, so flat areas are not perfectly flat.
        using var grain = new Mat(height, width, MatType.CV_16SC3);
        new RNG((ulong)seed + 1).Fill(grain, DistributionType.Normal, new Scalar(0, 0, 0), new Scalar(3, 3, 3));
        using var grained = new Mat();
        Cv2.Add(page, grain, grained, null, MatType.CV_8UC3.Value);
        Cv2.Rectangle(grained, new Rect(0, 0, width, height), new Scalar(60, 60, 60), Math.Max(2, (int)(3 * unit)));
        return MatConvert.ToImage(grained);
    }

    /// <summary>An almost empty page: paper with a thin frame, which no tracker can find.</summary>
    public static ImageData CreateBlank(int width = DefaultWidth, int height = DefaultHeight)
    {
        using var page = new Mat(height, width, MatType.CV_8UC3, new Scalar(240, 244, 246));
        Cv2.Rectangle(page, new Rect(2, 2, width - 4, height - 4), new Scalar(200, 200, 200), 1);
        return MatConvert.ToImage(page);
    }

    private static Scalar RandomColour(Random random) => new(random.Next(256), random.Next(256), random.Next(256));
}

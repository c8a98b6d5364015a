/*
 * Paints a desk picture as an 8-bit BGR Mat in three layers: a flat brown, horizontal streaks
 * added to it, then three objects drawn over them at random places. Both random generators start
 * from the seed, so the same size and seed give the same picture. The caller owns the returned Mat
 * and must dispose it.
 */
using OpenCvSharp;

namespace Quillora.Platform.Tracking;

/// <summary>The virtual desk's surface: wood grain with some clutter (a pen, a mug, a sticky note) that gives keypoints of its own.</summary>
internal static class DeskBackground
{
    public static Mat Create(int width, int height, int seed)
    {
        var random = new Random(seed);
        var desk = new Mat(height, width, MatType.CV_8UC3, new Scalar(70, 105, 150));

        // Grain: random values stretched far along x and little along y.
        using var coarse = new Mat(Math.Max(2, height / 6), 6, MatType.CV_8UC1);
        new RNG((ulong)seed).Fill(coarse, DistributionType.Uniform, new Scalar(0), new Scalar(60));
        using var grain = new Mat();
        // At 640×480 the noise is 6 columns by 80 rows, so each value spreads over about 107
        // pixels across but only 6 down, which makes the streaks.
        Cv2.Resize(coarse, grain, new Size(width, height), 0, 0, InterpolationFlags.Cubic);
        using var grain3 = new Mat();
        Cv2.CvtColor(grain, grain3, ColorConversionCodes.GRAY2BGR);
        Cv2.Add(desk, grain3, desk);

        for (var i = 0; i < 3; i++)
        {
            // An object may start close to an edge; OpenCV clips whatever falls outside the Mat.
            var x = random.Next(width);
            var y = random.Next(height);
            switch (i)
            {
                case 0:
                    Cv2.Line(desk, new Point(x, y), new Point(x + random.Next(-150, 150), y + random.Next(20, 80)), new Scalar(140, 40, 30), 7, LineTypes.AntiAlias);
                    break;
                case 1:
                    Cv2.Circle(desk, new Point(x, y), random.Next(30, 50), new Scalar(210, 210, 215), -1, LineTypes.AntiAlias);
                    Cv2.Circle(desk, new Point(x, y), random.Next(18, 26), new Scalar(40, 60, 80), -1, LineTypes.AntiAlias);
                    break;
                default:
                    Cv2.Rectangle(desk, new Rect(x, y, 70, 70), new Scalar(90, 230, 245), -1);
                    for (var l = 0; l < 4; l++) Cv2.Line(desk, new Point(x + 8, y + 14 + l * 14), new Point(x + 60, y + 14 + l * 14), new Scalar(80, 80, 80), 2);
                    break;
            }
        }
        return desk;
    }
}

/*
 * Has the visual host write one screenshot, then counts coloured pixels in two bands of each quad
 * of PictureOrientationScene. The colour predicates pair with that scene's half colours, and its
 * Columns give the horizontal positions, so scene and test must change together.
 */
using Quillora.Platform.Media;
using static Quillora.VisualTests.VisualHost;

namespace Quillora.VisualTests;

/// <summary>Pictures on quads come out the right way up: unlit, lit, and replaced after their first upload.</summary>
public sealed class PictureOrientationShotTests
{
    /// <summary>
    /// Compares channel ratios above a brightness floor, not exact values, so shading on the lit
    /// quad can darken the colour and still match.
    /// </summary>
    private static bool Red(byte r, byte g, byte b) => r > 80 && r > 2 * g && r > 2 * b;

    private static bool Blue(byte r, byte g, byte b) => b > 80 && b > 2 * r && b > 2 * g;

    private static bool Green(byte r, byte g, byte b) => g > 80 && g > 2 * r && g > 2 * b;

    private static bool Magenta(byte r, byte g, byte b) => r > 80 && b > 80 && r > 2 * g && b > 2 * g;

    [Fact]
    public void EveryPictureShowsItsTopHalfAtTheTop()
    {
        var folder = Directory.CreateTempSubdirectory("quillora-orientation-").FullName;
        var shot = Path.Combine(folder, "orientation.png");
        Run("--orientation", shot);
        var screen = ImageDecoder.Load(shot);

        // Each quad is about 0.16 of the width wide and 0.29 of the height high, centred on its column and mid-height.
        var cases = new (string Name, int Column, Func<byte, byte, byte, bool> Top, Func<byte, byte, byte, bool> Bottom)[]
        {
            ("unlit picture", 0, Red, Blue),
            ("lit picture", 1, Red, Blue),
            ("picture replaced after upload", 2, Green, Magenta),
        };
        foreach (var (name, column, top, bottom) in cases)
        {
            // Projects the column to a 0–1 screen position: x = 1.2 over a half-width of about
            // 3.08 gives 0.39, halved and shifted to 0.695.
            var centre = 0.5f + PictureOrientationScene.Columns[column] / (3 * MathF.Tan(MathF.PI / 6) * 640f / 360f) / 2;
            var (x0, x1) = (centre - 0.05f, centre + 0.05f);
            // The bands stop short of the seam at 0.5 and the quad's edges.
            Assert.True(Count(screen, x0, 0.38f, x1, 0.47f, top) > 500, $"{name}: its top half is not at the top");
            Assert.True(Count(screen, x0, 0.53f, x1, 0.62f, bottom) > 500, $"{name}: its bottom half is not at the bottom");
            Assert.True(Count(screen, x0, 0.38f, x1, 0.47f, bottom) < 50, $"{name}: its bottom half shows at the top");
        }
        // Reached only when all checks pass; a failure leaves the screenshot on disk.
        Directory.Delete(folder, true);
    }
}

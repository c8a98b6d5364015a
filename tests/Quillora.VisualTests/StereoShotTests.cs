using Quillora.Platform.Media;
using static Quillora.VisualTests.VisualHost;

namespace Quillora.VisualTests;

/// <summary>
/// Eye cameras with explicit projections render into targets, a composition camera with an explicit orthographic
/// projection draws them side by side after it rendered, and a camera with a NaN projection draws nothing.
/// </summary>
public sealed class StereoShotTests
{
    [Fact]
    public void EyeTargetsAreDrawnSideBySideAndTheBrokenCameraDrawsNothing()
    {
        var folder = Directory.CreateTempSubdirectory("quillora-stereo-").FullName;
        var shot = Path.Combine(folder, "stereo.png");
        var output = Run("--stereo", shot);
        var screen = ImageDecoder.Load(shot);

        Assert.Contains("camera \"Broken\"", output);
        Assert.Equal((640, 360), (screen.Width, screen.Height));
        Assert.True(Count(screen, 0, 0, 0.5f, 1, (r, g, b) => Near(r, g, b, 26, 26, 128)) > 20000, "left eye's target not on the left half");
        Assert.True(Count(screen, 0.5f, 0, 1, 1, (r, g, b) => Near(r, g, b, 26, 115, 26)) > 20000, "right eye's target not on the right half");
        Assert.True(Count(screen, 0, 0, 0.5f, 1, Orange) > 5000, "left eye does not see the cube");
        Assert.True(Count(screen, 0.5f, 0, 1, 1, Orange) > 5000, "right eye does not see the cube");
        Assert.Equal(0, Count(screen, 0, 0, 1, 1, (r, g, b) => r > 230 && g < 30 && b < 30));
        // Each eye sees the cube towards the other eye's side.
        Assert.True(Count(screen, 0.25f, 0, 0.5f, 1, Orange) > Count(screen, 0, 0, 0.25f, 1, Orange));
        Assert.True(Count(screen, 0.5f, 0, 0.75f, 1, Orange) > Count(screen, 0.75f, 0, 1, 1, Orange));
        Directory.Delete(folder, true);
    }
}

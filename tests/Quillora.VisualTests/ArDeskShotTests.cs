using Quillora.Platform.Media;
using static Quillora.VisualTests.VisualHost;

namespace Quillora.VisualTests;

/// <summary>The virtual desk through the AR camera in a real window: page recognised, cube standing on it.</summary>
public sealed class ArDeskShotTests
{
    [Fact]
    public void TheCameraImageIsBehindAndTheCubeStandsOnTheRecognisedPage()
    {
        var folder = Directory.CreateTempSubdirectory("quillora-ar-").FullName;
        var shot = Path.Combine(folder, "ar-desk.png");
        var output = Run("--ar", shot);
        var screen = ImageDecoder.Load(shot);

        Assert.Contains("camera \"virtual desk\" started", output);
        Assert.Equal((640, 480), (screen.Width, screen.Height));
        // The desk's wood fills the edges of the picture: the camera image is drawn.
        Assert.True(Count(screen, 0, 0, 1, 0.08f, (r, g, b) => r > g && g > b && r > 100) > 5000, "no camera image behind the content");
        // The cube stands near the page's centre (the page is held a little right of and below the middle).
        static bool CubeOrange(byte r, byte g, byte b) => Near(r, g, b, 255, 140, 38);
        var centre = Count(screen, 0.4f, 0.3f, 0.75f, 0.65f, CubeOrange);
        Assert.True(centre > 600, $"the cube is not on the page ({centre} orange pixels in the middle)");
        Assert.True(Count(screen, 0, 0, 1, 1, CubeOrange) < centre * 1.5, "orange outside the page's middle");
        Directory.Delete(folder, true);
    }

    [Fact]
    public void TheDemoSceneFromSceneDataShowsItsCubeOnTheFirstPage()
    {
        var folder = Directory.CreateTempSubdirectory("quillora-ar-").FullName;
        var shot = Path.Combine(folder, "ar-scene.png");
        var root = RepositoryRoot();
        var output = Run("--host", Path.Combine(root, "content", "scenes", "ArDesk.json"), Path.Combine(root, "content"), "1", shot);
        var screen = ImageDecoder.Load(shot);

        Assert.Contains("camera \"virtual desk\" started", output);
        // The desk holds the first page centred, filling 60 % of the width; the cube stands in its middle.
        static bool CubeOrange(byte r, byte g, byte b) => Near(r, g, b, 255, 140, 38);
        var centre = Count(screen, 0.35f, 0.25f, 0.65f, 0.75f, CubeOrange);
        Assert.True(centre > 1000, $"the cube is not on the page ({centre} orange pixels in the middle)");
        Directory.Delete(folder, true);
    }
}

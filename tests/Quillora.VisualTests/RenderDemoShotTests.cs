using Quillora.Platform.Media;
using static Quillora.VisualTests.VisualHost;

namespace Quillora.VisualTests;

/// <summary>
/// Runs the render demo scene in a real window under Xvfb (software OpenGL) and checks the screenshot and the
/// read-back pixels of the monitor's render target for what each part of the scene draws.
/// </summary>
public sealed class RenderDemoShotTests
{
    private static bool MonitorBackground(byte r, byte g, byte b) => Near(r, g, b, 0x5A, 0x20, 0x30);

    [Fact]
    public void DemoSceneShowsModelRenderTargetButtonAndVideo()
    {
        var root = RepositoryRoot();
        var folder = Directory.CreateTempSubdirectory("quillora-shot-").FullName;
        var shot = Path.Combine(folder, "RenderDemo.png");
        var output = Run("--host", Path.Combine(root, "content", "scenes", "RenderDemo.json"), Path.Combine(root, "content"), "4", shot);
        Assert.Contains("scene \"RenderDemo\" is active", output);
        var screen = ImageDecoder.Load(shot);
        var monitor = ImageDecoder.Load(Path.Combine(folder, "RenderDemo.Monitor.png"));

        Assert.Equal((1280, 720), (screen.Width, screen.Height));
        Assert.True(Count(screen, 0.1f, 0.3f, 0.4f, 0.7f, Orange) > 5000, "no lit model on the left");
        Assert.True(Count(screen, 0.4f, 0.3f, 0.6f, 0.65f, MonitorBackground) > 2000, "no render target on the centre quad");
        Assert.True(Count(screen, 0.38f, 0.68f, 0.62f, 0.8f, (r, g, b) => b > 190 && r < 90 && g > 110 && g < 170) > 5000, "no button");
        Assert.True(Count(screen, 0.38f, 0.68f, 0.62f, 0.8f, (r, g, b) => r > 220 && g > 220 && b > 220) > 300, "no button label");
        // A video frame on the right: the test picture's saturated bars.
        Assert.True(Count(screen, 0.6f, 0.3f, 0.9f, 0.65f, (r, g, b) => g > 200 && r < 60 && b < 60) > 500, "no green bar of the video");
        Assert.True(Count(screen, 0.6f, 0.3f, 0.9f, 0.65f, (r, g, b) => r > 200 && b > 200 && g < 60) > 500, "no magenta bar of the video");

        // Read back from the render target: its clear colour and the model it saw.
        Assert.Equal((256, 256), (monitor.Width, monitor.Height));
        Assert.True(Count(monitor, 0, 0, 1, 1, MonitorBackground) > 5000, "render target not cleared to its camera's colour");
        Assert.True(Count(monitor, 0, 0, 1, 1, Orange) > 100, "render target does not show the model");
        Directory.Delete(folder, true);
    }
}

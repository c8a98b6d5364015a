using System.Diagnostics;
using Quillora.Platform.Media;

namespace Quillora.VisualTests;

/// <summary>
/// Runs the render demo scene in a real window under Xvfb (software OpenGL) and checks the screenshot and the
/// read-back pixels of the monitor's render target for what each part of the scene draws.
/// </summary>
public sealed class RenderDemoShotTests
{
    /// <summary>Longest real time the window host may take; it runs 4 s of game time plus start-up.</summary>
    private static readonly TimeSpan HostTimeout = TimeSpan.FromMinutes(2);

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillora.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    private static (ImageData Screen, ImageData Monitor) Shoot()
    {
        var root = RepositoryRoot();
        var folder = Directory.CreateTempSubdirectory("quillora-shot-").FullName;
        var shot = Path.Combine(folder, "RenderDemo.png");
        var host = Path.Combine(AppContext.BaseDirectory, "Quillora.VisualTests.dll");
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", host, "--host",
                     Path.Combine(root, "content", "scenes", "RenderDemo.json"), Path.Combine(root, "content"), "4", shot })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(HostTimeout), "the window host did not finish");
        Assert.True(process.ExitCode == 0, $"window host failed ({process.ExitCode}): {output.Result} {errors.Result}");
        Assert.Contains("scene \"RenderDemo\" is active", output.Result);
        return (ImageDecoder.Load(shot), ImageDecoder.Load(Path.Combine(folder, "RenderDemo.Monitor.png")));
    }

    /// <summary>Pixels in a region (fractions of the picture, from the top left) that a test picks out.</summary>
    private static int Count(ImageData image, float x0, float y0, float x1, float y1, Func<byte, byte, byte, bool> pick)
    {
        var count = 0;
        for (var y = (int)(y0 * image.Height); y < (int)(y1 * image.Height); y++)
        {
            for (var x = (int)(x0 * image.Width); x < (int)(x1 * image.Width); x++)
            {
                var i = y * image.Stride + x * 4;
                if (pick(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2])) count++;
            }
        }
        return count;
    }

    private static bool Orange(byte r, byte g, byte b) => r > 140 && g > 60 && g < 170 && b < 70 && r > g + 40;

    private static bool MonitorBackground(byte r, byte g, byte b) => Math.Abs(r - 0x5A) < 12 && Math.Abs(g - 0x20) < 12 && Math.Abs(b - 0x30) < 12;

    [Fact]
    public void DemoSceneShowsModelRenderTargetButtonAndVideo()
    {
        var (screen, monitor) = Shoot();

        Assert.Equal((1280, 720), (screen.Width, screen.Height));
        // The lit model, left.
        Assert.True(Count(screen, 0.1f, 0.3f, 0.4f, 0.7f, Orange) > 5000, "no lit model on the left");
        // The render target on the centre quad, showing the monitor camera's background colour.
        Assert.True(Count(screen, 0.4f, 0.3f, 0.6f, 0.65f, MonitorBackground) > 2000, "no render target on the centre quad");
        // The world-space button, bottom centre: its blue and its white label.
        Assert.True(Count(screen, 0.38f, 0.68f, 0.62f, 0.8f, (r, g, b) => b > 190 && r < 90 && g > 110 && g < 170) > 5000, "no button");
        Assert.True(Count(screen, 0.38f, 0.68f, 0.62f, 0.8f, (r, g, b) => r > 220 && g > 220 && b > 220) > 300, "no button label");
        // A video frame, right: the test picture's saturated bars.
        Assert.True(Count(screen, 0.6f, 0.3f, 0.9f, 0.65f, (r, g, b) => g > 200 && r < 60 && b < 60) > 500, "no green bar of the video");
        Assert.True(Count(screen, 0.6f, 0.3f, 0.9f, 0.65f, (r, g, b) => r > 200 && b > 200 && g < 60) > 500, "no magenta bar of the video");

        // Read back from the render target: its clear colour and the model it saw.
        Assert.Equal((256, 256), (monitor.Width, monitor.Height));
        Assert.True(Count(monitor, 0, 0, 1, 1, MonitorBackground) > 5000, "render target not cleared to its camera's colour");
        Assert.True(Count(monitor, 0, 0, 1, 1, Orange) > 100, "render target does not show the model");
    }
}

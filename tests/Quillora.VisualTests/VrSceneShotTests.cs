using System.Diagnostics;
using Quillora.Platform.Media;
using static Quillora.VisualTests.VisualHost;

namespace Quillora.VisualTests;

/// <summary>
/// The desktop app in "VRScene" under Xvfb, driven by a script as a user would: the lens-corrected side-by-side
/// view; a gaze on "Scan viewer" opens the scanner; the virtual camera shows the library's own demo viewer card,
/// whose code leads through the embedded content server's redirect (on its free port) to a new profile, which is
/// applied and stored; a restart restores it.
/// </summary>
public sealed class VrSceneShotTests : IDisposable
{
    // The built library's demo viewer: another vendor, lens distance and distortion than the default one.
    private static readonly string DemoPayload = File.ReadAllText(Path.Combine(RepositoryRoot(), "content", "library", "viewers", "demo.txt"));

    // The window is 960 × 540 in landscape (the app's 540 × 960 portrait size turned).
    private const string Script = """
        at 1.5 screenshot {0}/stereo.png
        # Look down-left at "Scan viewer" with Alt + mouse (one pixel a degree) and dwell on it.
        at 1.6 pointer 480 270
        at 1.8 key alt-down
        at 2.0 pointer 464 284
        # Look back at the panel before the dwell clicks again, then lay the viewer card under the camera.
        at 3.5 pointer 480 270
        at 3.7 key alt-up
        at 4.0 card viewer-demo
        # First beside the scanned square, so the screenshot catches the scanner before the code is read.
        at 4.1 pose 0.7 0.3 0.5 0 0
        at 4.4 screenshot {0}/scanner.png
        at 4.6 pose 0 0.3 0.5 0 0
        at 11 screenshot {0}/applied.png
        at 11.5 quit
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("quillora-vr-shot-").FullName;

    public VrSceneShotTests()
    {
        // The app's content, with the built library's demo card and viewer as shipped: the app serves them itself.
        var content = Path.Combine(_folder, "content");
        var repository = Path.Combine(RepositoryRoot(), "content");
        foreach (var sub in new[] { "scenes", "fonts" })
        {
            Directory.CreateDirectory(Path.Combine(content, sub));
            foreach (var file in Directory.GetFiles(Path.Combine(repository, sub)))
                File.Copy(file, Path.Combine(content, sub, Path.GetFileName(file)));
        }
        foreach (var file in new[] { "cards/viewer-demo.png", "viewers/demo.txt" })
        {
            var target = Path.Combine(content, "library", file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(repository, "library", file), target);
        }
        File.WriteAllText(Path.Combine(_folder, "scan.txt"), string.Format(System.Globalization.CultureInfo.InvariantCulture, Script, _folder));
        File.WriteAllText(Path.Combine(_folder, "restart.txt"), $"at 1.5 screenshot {_folder}/restart.png\nat 2 quit\n");
    }

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void StereoViewScannerReadAndRestartAsAUserSeesThem()
    {
        var log = App("scan.txt");

        Assert.Contains("scene \"VRScene\" is active", log);
        var stereo = ImageDecoder.Load(Path.Combine(_folder, "stereo.png"));
        Assert.Equal((960, 540), (stereo.Width, stereo.Height));
        // Two lens-shaped eye images on black: the corners and the seam between the eyes stay black.
        foreach (var (x, y) in new[] { (0.02f, 0.03f), (0.97f, 0.03f), (0.02f, 0.96f), (0.97f, 0.96f), (0.5f, 0.12f) })
            Assert.True(Count(stereo, x, y, x + 0.01f, y + 0.01f, (r, g, b) => r < 10 && g < 10 && b < 10) > 20, $"not black at ({x}, {y})");
        foreach (var left in new[] { 0.18f, 0.66f })
        {
            Assert.True(Count(stereo, left, 0.15f, left + 0.15f, 0.35f, (r, g, b) => Near(r, g, b, 0x8F, 0xB8, 0xDE)) > 1500, $"no sky in the eye at {left}");
            Assert.True(Count(stereo, left, 0.65f, left + 0.15f, 0.8f, (r, g, b) => g > r + 20 && g > b + 20) > 1500, $"no floor in the eye at {left}");
        }

        Assert.Contains("QRCodeReader: Init cam - 640x480x0", log);
        var scanner = ImageDecoder.Load(Path.Combine(_folder, "scanner.png"));
        Assert.True(Count(scanner, 0.6f, 0.2f, 0.85f, 0.8f, (r, g, b) => r > 200 && g > 200 && b > 200) > 5000, "no card in the scanner's picture");
        Assert.True(Count(scanner, 0.6f, 0.2f, 0.85f, 0.8f, (r, g, b) => r < 60 && g < 60 && b < 60) > 500, "no code on the card");

        Assert.Matches(@"QRCodeScanner: Response : http://127\.0\.0\.1:\d+/viewer/profile\?p=", log);
        Assert.Contains($"QRCodeScanner: Getting payload : {DemoPayload} Len : 96", log);
        Assert.Contains("Device info: Quillora", log);
        Assert.DoesNotContain("QRCodeScanner: Error decoding payload!", log);
        Assert.Equal(DemoPayload, File.ReadAllText(Path.Combine(_folder, "data", "cardboardPayload")));

        var restart = App("restart.txt");
        Assert.Contains("Cardboard: QRCode loaded", restart);
        Assert.Contains("Device info: Quillora", restart);
        Assert.True(File.Exists(Path.Combine(_folder, "restart.png")));
    }

    /// <summary>Runs the desktop app under Xvfb on the test's content and data folders; returns its log.</summary>
    private string App(string script)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Quillora.Desktop.dll");
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", app, "--scene", "VRScene", "--screen-dpi", "96",
                     "--content-dir", Path.Combine(_folder, "content"), "--data-dir", Path.Combine(_folder, "data"), "--script", Path.Combine(_folder, script) })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "the app did not finish");
        Assert.True(process.ExitCode == 0, $"the app failed ({process.ExitCode}): {output.Result} {errors.Result}");
        return output.Result;
    }
}

using QRCoder;
using Quillora.ContentServer;
using Quillora.Platform.Media;
using static Quillora.VisualTests.VisualHost;

namespace Quillora.VisualTests;

/// <summary>
/// The desktop app in "VRScene" under Xvfb, driven by a script as a user would: the lens-corrected side-by-side
/// view; a gaze on "Scan viewer" opens the scanner; the virtual camera shows a demo viewer card whose code leads
/// through the content server's redirect to a new profile, which is applied and stored; a restart restores it.
/// </summary>
public sealed class VrSceneShotTests : IAsyncLifetime
{
    // A viewer other than the default one: another vendor, lens distance and distortion.
    private const string DemoPayload = "CghRdWlsbG9yYRILRGVtbyB2aWV3ZXIdMQgsPSWPwnU9KhAAAEhCAABIQgAASEIAAEhCNSlcDz06CAAAgD7NzEw9WABgAg==";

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
    private ContentServerHost? _server;

    public async Task InitializeAsync()
    {
        var library = Path.Combine(_folder, "library");
        Directory.CreateDirectory(Path.Combine(library, "viewers"));
        File.WriteAllText(Path.Combine(library, "viewers", "demo.txt"), DemoPayload);
        _server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = library });

        // The app's content, with the built library's cards folder holding the demo viewer's code.
        var content = Path.Combine(_folder, "content");
        var repository = Path.Combine(RepositoryRoot(), "content");
        foreach (var sub in new[] { "scenes", "fonts" })
        {
            Directory.CreateDirectory(Path.Combine(content, sub));
            foreach (var file in Directory.GetFiles(Path.Combine(repository, sub)))
                File.Copy(file, Path.Combine(content, sub, Path.GetFileName(file)));
        }
        var cards = Path.Combine(content, "library", "cards");
        Directory.CreateDirectory(cards);
        ImageEncoder.SavePng(Card(new Uri(_server.BaseAddress, "v/demo").AbsoluteUri), Path.Combine(cards, "viewer-demo.png"));
        File.WriteAllText(Path.Combine(_folder, "scan.txt"), string.Format(System.Globalization.CultureInfo.InvariantCulture, Script, _folder));
        File.WriteAllText(Path.Combine(_folder, "restart.txt"), $"at 1.5 screenshot {_folder}/restart.png\nat 2 quit\n");
    }

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        Directory.Delete(_folder, true);
    }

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

        Assert.Contains($"QRCodeScanner: Response : {_server!.BaseAddress}viewer/profile?p=", log);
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
        return WindowLauncher.Run(WindowLauncher.DesktopApp, ["--scene", "VRScene", "--screen-dpi", "96", "--content-dir", Path.Combine(_folder, "content"),
            "--data-dir", Path.Combine(_folder, "data"), "--script", Path.Combine(_folder, script)], screen: "1280x1024x24", workingDirectory: _folder);
    }

    /// <summary>A printed viewer card: the code of the address, 8 pixels a module, on white.</summary>
    private static ImageData Card(string address)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(address, QRCodeGenerator.ECCLevel.M);
        var modules = data.ModuleMatrix;
        const int module = 8;
        var n = modules.Count;
        var image = new ImageData(n * module, n * module + 120);
        Array.Fill(image.Rgba, (byte)255);
        for (var y = 0; y < n * module; y++)
        {
            for (var x = 0; x < n * module; x++)
            {
                if (!modules[y / module][x / module]) continue;
                var p = (y * image.Width + x) * 4;
                image.Rgba[p] = image.Rgba[p + 1] = image.Rgba[p + 2] = 0;
            }
        }
        return image;
    }
}

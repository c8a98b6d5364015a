using Quillora.ContentServer;
using Quillora.Platform.Media;
using static Quillora.VisualTests.VisualHost;

namespace Quillora.VisualTests;

/// <summary>
/// The book menu in the app's window under Xvfb, fed by a content server on loopback slowed to 1 MB/s serving the
/// built demo library: Lion chosen and confirmed, the window saved in the middle of the download.
/// </summary>
public sealed class BookMenuWindowTests : IAsyncLifetime
{
    /// <summary>Bytes per second the server sends: the Lion pack (about 4 MB) takes about 4 s.</summary>
    private const long SlowRate = 1_000_000;

    private readonly string _folder = Directory.CreateTempSubdirectory("quillora-bookmenu-").FullName;
    private ContentServerHost? _server;

    public async ValueTask InitializeAsync() =>
        _server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = Path.Combine(RepositoryRoot(), "content", "library"), RateLimitBytesPerSecond = SlowRate });

    public async ValueTask DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public async Task During_a_download_the_menu_shows_a_part_filled_bar_and_the_percentage()
    {
        var script = Path.Combine(_folder, "script.txt");
        var shot = Path.Combine(_folder, "shot.png");
        // The picture is taken a second after the first percentage shows, well before the 4 s download ends.
        File.WriteAllText(script, $"""
            at 0 wait-scene BookMenu 30
            at 1 click Lion
            at 0 wait-text mb 20
            at 0 expect-text mb
            at 0.3 click yessBt
            at 0 wait-text % 20
            at 0.3 expect-text %
            at 1 screenshot {shot}
            at 1.2 quit
            """);
        var log = Path.Combine(_folder, "app.log");
        string[] args = ["--scene", "BookMenu", "--content-url", _server!.BaseAddress.AbsoluteUri, "--data-dir", Path.Combine(_folder, "data"),
            "--log", log, "--script", script];
        // The server answers on its own threads while this one waits for the app.
        await Task.Run(() => WindowLauncher.Run(WindowLauncher.DesktopApp, args));
        var lines = File.ReadAllLines(log);
        Assert.True(File.Exists(shot), "no screenshot: " + string.Join("\n", lines));
        Assert.Contains(lines, l => l.EndsWith("info expect-text \"mb\" found", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("info expect-text \"%\" found", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("scene \"LionScene\"", StringComparison.Ordinal));

        var picture = ImageDecoder.Load(shot);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        // The pack bar runs from x 90 to 450 at y about 469 (canvas units, the window's size): orange from the left,
        // still empty at its right end.
        var filled = Count(picture, 92f / 540, 462f / 960, 448f / 540, 476f / 960, Orange);
        var rightEnd = Count(picture, 420f / 540, 462f / 960, 446f / 540, 476f / 960, Orange);
        Assert.True(filled > 300, $"the bar shows no progress ({filled} orange pixels)");
        Assert.True(rightEnd == 0, $"the bar is full ({rightEnd} orange pixels at its end)");
    }
}

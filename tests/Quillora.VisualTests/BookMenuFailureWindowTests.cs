using Quillora.ContentServer;
using Quillora.Platform.Media;
using static Quillora.VisualTests.VisualHost;

namespace Quillora.VisualTests;

/// <summary>
/// The book menu in the app's window after a failed download: a server that has the demo library's catalogue but
/// none of its files, so Lion's download fails at its first file; then Wind is chosen.
/// </summary>
public sealed class BookMenuFailureWindowTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillora-bookmenu-failure-").FullName;
    private ContentServerHost? _server;

    public async ValueTask InitializeAsync()
    {
        var root = Path.Combine(_folder, "root");
        Directory.CreateDirectory(root);
        File.Copy(Path.Combine(RepositoryRoot(), "content", "library", "catalog.json"), Path.Combine(root, "catalog.json"));
        _server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = root });
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public async Task The_failure_text_stays_in_its_box_and_the_next_book_has_an_enabled_download_and_no_retry()
    {
        var failed = Path.Combine(_folder, "failed.png");
        var next = Path.Combine(_folder, "next.png");
        var script = Path.Combine(_folder, "script.txt");
        File.WriteAllText(script, $"at 2 click Lion\nat 2.5 expect-text mb\nat 3 click yessBt\nat 4.5 expect-text Download failed\n" +
            $"at 4.5 screenshot {failed}\nat 5 click Wind\nat 6 expect-text mb\nat 6 screenshot {next}\nat 6.5 quit\n");
        var log = Path.Combine(_folder, "app.log");
        string[] args = ["--scene", "BookMenu", "--content-url", _server!.BaseAddress.AbsoluteUri, "--data-dir", Path.Combine(_folder, "data"),
            "--log", log, "--script", script];
        // The server answers on its own threads while this one waits for the app.
        await Task.Run(() => WindowLauncher.Run(WindowLauncher.DesktopApp, args));
        var lines = File.ReadAllLines(log);
        Assert.True(File.Exists(failed) && File.Exists(next), "no screenshots: " + string.Join("\n", lines));
        Assert.Contains(lines, l => l.EndsWith("info expect-text \"Download failed\" found", StringComparison.Ordinal));

        // The status box spans y 852 to 952 of the 960 rows (canvas units, the window's size); its text is dark red.
        var picture = ImageDecoder.Load(failed);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        var inBox = Count(picture, 10f / 540, 854f / 960, 390f / 540, 950f / 960, StatusRed);
        var below = Count(picture, 0, 953f / 960, 1, 1, StatusRed);
        Assert.True(inBox > 150, $"no failure text in the status box ({inBox} pixels)");
        Assert.True(below == 0, $"the failure text runs out of its box ({below} pixels below it)");
        Assert.True(Count(picture, 410f / 540, 884f / 960, 514f / 540, 920f / 960, RetryRed) > 1500, "no retry button after the failure");

        // Wind's panel: the Download button is bright (enabled), no retry button, no status text.
        var after = ImageDecoder.Load(next);
        Assert.True(Count(after, 100f / 540, 374f / 960, 240f / 540, 404f / 960, DownloadGreen) > 1500, "Download is not enabled for the next book");
        Assert.True(Count(after, 410f / 540, 884f / 960, 514f / 540, 920f / 960, RetryRed) == 0, "the failed book's retry button is still there");
        Assert.True(Count(after, 10f / 540, 854f / 960, 390f / 540, 950f / 960, StatusRed) == 0, "the failed book's status is still there");
    }

    /// <summary>
    /// Takes a range of reds, so that the blended edges of thin letters can count too. The button's
    /// 0xFF, 0x5A, 0x5A (255, 90, 90) also passes, so regions checked for status text must leave
    /// the button out.
    /// </summary>
    private static bool StatusRed(byte r, byte g, byte b) => r > 120 && r > g + 50 && r > b + 50 && g < 110;

    private static bool RetryRed(byte r, byte g, byte b) => Near(r, g, b, 0xFF, 0x5A, 0x5A);

    private static bool DownloadGreen(byte r, byte g, byte b) => Near(r, g, b, 0x2B, 0xB6, 0x73);
}

using Quillora.Platform.Media;
using static Quillora.VisualTests.VisualHost;

namespace Quillora.VisualTests;

/// <summary>
/// Runs the desktop app itself in a window under Xvfb with --quit-after and --screenshot, optionally with a script,
/// and checks its log file and the picture it saved.
/// </summary>
public sealed class AppWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillora-app-").FullName;

    private (string[] Log, ImageData Shot) RunApp(string? script)
    {
        var shot = Path.Combine(_folder, "shot.png");
        var log = Path.Combine(_folder, "app.log");
        var args = new List<string> { "--data-dir", Path.Combine(_folder, "data"), "--log", log, "--quit-after", "8", "--screenshot", shot };
        if (script is not null)
        {
            var path = Path.Combine(_folder, "script.txt");
            File.WriteAllText(path, script);
            args.AddRange(new[] { "--script", path });
        }
        var output = WindowLauncher.Run(WindowLauncher.DesktopApp, args);
        Assert.True(File.Exists(shot), "no screenshot was saved: " + output);
        return (File.ReadAllLines(log), ImageDecoder.Load(shot));
    }

    private static bool Line(string[] log, string level, string text) =>
        log.Any(l => l.Split(' ', 3) is [var seconds, var lv, var t] && double.TryParse(seconds, System.Globalization.CultureInfo.InvariantCulture, out _) && lv == level && t == text);

    // The Warning card's ink colour (#3B2F5C) and the English button's blue (#3D9BFF).
    private static bool Ink(byte r, byte g, byte b) => r < 110 && g < 100 && b > 60 && b < 140 && b > r;

    private static bool ButtonBlue(byte r, byte g, byte b) => Near(r, g, b, 0x3D, 0x9B, 0xFF);

    [Fact]
    public void After_8_s_the_window_shows_the_language_choice()
    {
        var (log, shot) = RunApp(null);
        Assert.True(Line(log, "info", "scene \"Splash\" is active"));
        Assert.True(Line(log, "info", "scene \"ChooseLanguage\" is active"));
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.True(Count(shot, 0.15f, 0.33f, 0.85f, 0.43f, ButtonBlue) > 20000, "no English button");
    }

    [Fact]
    public void Clicking_English_reaches_the_warning_in_English()
    {
        var (log, shot) = RunApp("""
            at 4 click-text English
            at 6.5 expect-text Ask a grown-up
            """);
        Assert.True(Line(log, "info", "scene \"ChooseLanguage\" is active"));
        Assert.True(Line(log, "info", "scene \"Warning\" is active"));
        Assert.True(Line(log, "info", "expect-text \"Ask a grown-up\" found"));
        Assert.True(Count(shot, 0.1f, 0.3f, 0.9f, 0.55f, Ink) > 3000, "no note text on the card");
    }

    [Fact]
    public void Clicking_Arabic_shows_the_note_right_aligned_on_the_card()
    {
        var (log, shot) = RunApp("""
            at 4 click-text العربية
            at 6.5 expect-text اطلب من شخص كبير
            """);
        Assert.True(Line(log, "info", "scene \"Warning\" is active"));
        Assert.True(Line(log, "info", "expect-text \"اطلب من شخص كبير\" found"));
        // Right-aligned lines: the ink reaches the card's right margin on every line, not its left one.
        var right = Count(shot, 0.75f, 0.32f, 0.9f, 0.55f, Ink);
        var left = Count(shot, 0.1f, 0.32f, 0.14f, 0.55f, Ink);
        Assert.True(right > 600, $"no Arabic text at the right margin ({right})");
        Assert.True(right > 4 * left, $"the note is not right-aligned (left {left}, right {right})");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}

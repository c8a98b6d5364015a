/*
 * Drives the built desktop app as a separate process and judges it only by what it leaves behind:
 * its log, its saved pictures, its exit code and its standard output. The window tests pass a
 * timed script to RunApp, which returns the log lines and the final picture. Line then looks for
 * exact log entries, while Count tallies pixels of a given colour inside a rectangle given in
 * fractions of the picture. The help and version test starts the app directly and needs no script
 * or picture.
 */
using System.Diagnostics;
using Quillora.Platform.Media;
using static Quillora.VisualTests.VisualHost;

namespace Quillora.VisualTests;

/// <summary>
/// Runs the desktop app itself in a window under Xvfb with --quit-after and --screenshot, optionally with a script,
/// and checks its log file and the picture it saved.
/// </summary>
public sealed class AppWindowTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test case, so the fixed file names below never collide
    /// between tests. A second RunApp within one test would reuse them.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("quillora-app-").FullName;

    /// <summary>Runs the app until its script quits (or 8 s without one), saving its picture at the end.</summary>
    private (string[] Log, ImageData Shot) RunApp(string? script)
    {
        var shot = Path.Combine(_folder, "shot.png");
        var log = Path.Combine(_folder, "app.log");
        // A script ends the run itself; the limit only stops a run whose script went wrong.
        var args = new List<string> { "--data-dir", Path.Combine(_folder, "data"), "--log", log, "--quit-after", script is null ? "8" : "90", "--screenshot", shot };
        if (script is not null)
        {
            var path = Path.Combine(_folder, "script.txt");
            File.WriteAllText(path, script);
            args.AddRange(new[] { "--script", path });
        }
        var output = WindowLauncher.Run(WindowLauncher.DesktopApp, args);
        // Checked before the log is read, so a run that saved nothing fails with the app's own
        // output in the message.
        Assert.True(File.Exists(shot), "no screenshot was saved: " + output);
        return (File.ReadAllLines(log), ImageDecoder.Load(shot));
    }

    /// <summary>
    /// Splitting into at most three parts keeps the spaces inside the message: `1.5 info window
    /// fullscreen` gives "1.5", "info" and "window fullscreen". Level and text must match exactly,
    /// and lines that don't start with a number are passed over.
    /// </summary>
    private static bool Line(string[] log, string level, string text) =>
        log.Any(l => l.Split(' ', 3) is [var seconds, var lv, var t] && double.TryParse(seconds, System.Globalization.CultureInfo.InvariantCulture, out _) && lv == level && t == text);

    // The Warning card's ink colour (#3B2F5C) and the English button's blue (#3D9BFF).
    private static bool Ink(byte r, byte g, byte b) => r < 110 && g < 100 && b > 60 && b < 140 && b > r;

    private static bool ButtonBlue(byte r, byte g, byte b) => Near(r, g, b, 0x3D, 0x9B, 0xFF);

    [Fact]
    public void After_the_splash_the_window_shows_the_language_choice()
    {
        var (log, shot) = RunApp("""
            at 0 wait-scene ChooseLanguage 30
            at 1 quit
            """);
        Assert.True(Line(log, "info", "scene \"Splash\" is active"));
        Assert.True(Line(log, "info", "scene \"ChooseLanguage\" is active"));
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // The rectangle is 378 by 96 pixels, about 36,000 in all, so blue has to fill more than
        // half of it.
        Assert.True(Count(shot, 0.15f, 0.33f, 0.85f, 0.43f, ButtonBlue) > 20000, "no English button");
    }

    [Fact]
    public void Clicking_English_reaches_the_warning_in_English()
    {
        var (log, shot) = RunApp("""
            at 0 wait-scene ChooseLanguage 30
            at 0.5 click-text English
            at 0 wait-scene Warning 30
            at 1 expect-text Ask a grown-up
            at 1.5 quit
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
            at 0 wait-scene ChooseLanguage 30
            at 0.5 click-text العربية
            at 0 wait-scene Warning 30
            at 1 expect-text اطلب من شخص كبير
            at 1.5 quit
            """);
        Assert.True(Line(log, "info", "scene \"Warning\" is active"));
        Assert.True(Line(log, "info", "expect-text \"اطلب من شخص كبير\" found"));
        // Right-aligned lines: the ink reaches the card's right margin on every line, not its left one.
        var right = Count(shot, 0.75f, 0.32f, 0.9f, 0.55f, Ink);
        // This strip is 0.04 of the width and the right one 0.15, or 3.75 times as wide. Evenly
        // spread ink would therefore still fail the factor of 4 below.
        var left = Count(shot, 0.1f, 0.32f, 0.14f, 0.55f, Ink);
        Assert.True(right > 600, $"no Arabic text at the right margin ({right})");
        Assert.True(right > 4 * left, $"the note is not right-aligned (left {left}, right {right})");
    }

    [Fact]
    public void The_window_resizes_and_goes_fullscreen_with_the_layout_letterboxed()
    {
        var resized = Path.Combine(_folder, "resized.png");
        var full = Path.Combine(_folder, "full.png");
        var (log, shot) = RunApp($"""
            at 3 window 800 500
            at 4 window-screenshot {resized}
            at 4.5 key f11
            at 6 window-screenshot {full}
            """);
        Assert.True(Line(log, "info", "window fullscreen"));
        // The app's own picture keeps its layout size whatever the window's.
        Assert.Equal((540, 960), (shot.Width, shot.Height));

        var wide = ImageDecoder.Load(resized);
        Assert.Equal((800, 500), (wide.Width, wide.Height));
        // Portrait layout in a landscape window: 281 pixels wide in the middle, black bars on both sides.
        static bool Black(byte r, byte g, byte b) => r < 8 && g < 8 && b < 8;
        // The bytes are added as ints, so the sum can't wrap round.
        static bool Lit(byte r, byte g, byte b) => r + g + b > 120;
        // The layout is 500 * 540 / 960 = 281 pixels wide, leaving bars of about 259. The 240
        // columns sampled on each side stay clear of its edges, and 5% of the pixels may differ.
        Assert.True(Count(wide, 0f, 0f, 0.3f, 1f, Black) > 0.95 * 240 * 500, "no bar on the left");
        Assert.True(Count(wide, 0.7f, 0f, 1f, 1f, Black) > 0.95 * 240 * 500, "no bar on the right");
        Assert.True(Count(wide, 0.35f, 0.05f, 0.65f, 0.95f, Lit) > 0.5 * 240 * 450, "the layout is not in the middle");

        var screen = ImageDecoder.Load(full);
        Assert.Equal((1280, 720), (screen.Width, screen.Height));
        // At 720 rows the layout is 405 pixels wide, so the 256 columns sampled lie well inside
        // it.
        Assert.True(Count(screen, 0.4f, 0.05f, 0.6f, 0.95f, Lit) > 0.5 * 256 * 648, "the fullscreen layout is not in the middle");
    }

    [Theory]
    [InlineData("--help", "usage: quillora")]
    [InlineData("--version", "Quillora 0.")]
    public async Task Help_and_version_answer_without_opening_a_window(string option, string expected)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillora.Desktop.dll"));
        start.ArgumentList.Add(option);
        using var process = Process.Start(start)!;
        // Output is drained before waiting for the exit, since a child blocked on a full pipe
        // would never end.
        var output = await process.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        await process.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(60)).Token);
        Assert.Equal(0, process.ExitCode);
        // Only the start is compared, so the rest of the version number can change freely.
        Assert.StartsWith(expected, output);
    }

    public void Dispose()
    {
        // A folder that can't be deleted because of an I/O error is left behind and doesn't fail
        // the test.
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}

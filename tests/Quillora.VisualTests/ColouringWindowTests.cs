using System.Diagnostics;
using Quillora.Platform.Media;
using static Quillora.VisualTests.VisualHost;

namespace Quillora.VisualTests;

/// <summary>
/// The Sea book in the window: the shark's drawing is filled blue, then red, with the desk's crayons; the 3D shark
/// takes each colour, and keeps the red when the page is taken away and laid down again.
/// </summary>
public sealed class ColouringWindowTests : IDisposable
{
    private static readonly TimeSpan AppTimeout = TimeSpan.FromMinutes(3);
    private readonly string _folder = Directory.CreateTempSubdirectory("quillora-colouring-").FullName;

    // The shark's body on Sea page 2, in page fractions; the figure floats over the sky above it.
    private const string Body = "0.43 0.63";

    [Fact]
    public void The_shark_painted_blue_then_red_wears_each_colour_and_is_still_red_after_the_page_was_lost()
    {
        string Shot(string name) => Path.Combine(_folder, name + ".png");
        var script = $"""
            at 4 page 2
            at 6 fill blue {Body}
            at 8.5 screenshot {Shot("blue")}
            at 9 fill red {Body}
            at 11.5 screenshot {Shot("red")}
            at 12 page none
            at 13.5 screenshot {Shot("lost")}
            at 14 page 2
            at 16.5 screenshot {Shot("found")}
            at 17 quit
            """;
        var log = RunApp(script);
        Assert.Contains(log, l => l.EndsWith("info colouring of page02 taken from the page", StringComparison.Ordinal));

        static bool Blue(byte r, byte g, byte b) => b > 140 && r < 90 && b > g + 30;
        static bool Red(byte r, byte g, byte b) => r > 140 && g < 90 && b < 90;
        // The figure stands over the upper part of the camera picture; the painted drawing lies lower down.
        int Figure(string shot, Func<byte, byte, byte, bool> colour) => Count(ImageDecoder.Load(Shot(shot)), 0.3f, 0.34f, 0.7f, 0.45f, colour);
        Assert.True(Figure("blue", Blue) > 400, $"the shark is not blue ({Figure("blue", Blue)} blue pixels)");
        Assert.True(Figure("red", Red) > 400, $"the shark is not red ({Figure("red", Red)} red pixels)");
        Assert.True(Figure("red", Blue) < 50, "blue is left on the red shark");
        Assert.True(Figure("lost", Red) < 50, "the shark still shows with no page on the desk");
        Assert.True(Figure("found", Red) > 400, $"the shark lost its red ({Figure("found", Red)} red pixels)");
    }

    private string[] RunApp(string script)
    {
        var log = Path.Combine(_folder, "app.log");
        var scriptPath = Path.Combine(_folder, "script.txt");
        File.WriteAllText(scriptPath, script);
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepositoryRoot() };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "Quillora.Desktop.dll"),
            "--scene", "SeaScene", "--data-dir", Path.Combine(_folder, "data"), "--log", log, "--script", scriptPath })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(AppTimeout), "the app did not end");
        Assert.True(process.ExitCode == 0, $"the app failed ({process.ExitCode}): {output.Result} {errors.Result}");
        return File.ReadAllLines(log);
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

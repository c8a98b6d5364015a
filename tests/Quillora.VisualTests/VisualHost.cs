using System.Diagnostics;
using Quillora.Platform.Media;

namespace Quillora.VisualTests;

/// <summary>Starts this assembly's window host under xvfb-run and reads what it saved.</summary>
internal static class VisualHost
{
    /// <summary>Longest real time the window host may take (a few seconds of game time plus start-up).</summary>
    private static readonly TimeSpan HostTimeout = TimeSpan.FromMinutes(2);

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillora.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Runs the host with its arguments under a 1280 × 720 virtual screen; returns its standard output.</summary>
    public static string Run(params string[] hostArguments)
    {
        var host = Path.Combine(AppContext.BaseDirectory, "Quillora.VisualTests.dll");
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", host }.Concat(hostArguments))
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(HostTimeout), "the window host did not finish");
        Assert.True(process.ExitCode == 0, $"window host failed ({process.ExitCode}): {output.Result} {errors.Result}");
        return output.Result;
    }

    /// <summary>Pixels in a region (fractions of the picture, from the top left) that a test picks out.</summary>
    public static int Count(ImageData image, float x0, float y0, float x1, float y1, Func<byte, byte, byte, bool> pick)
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

    public static bool Orange(byte r, byte g, byte b) => r > 140 && g > 60 && g < 170 && b < 70 && r > g + 40;

    /// <summary>Within a small distance of a colour given in 0..255.</summary>
    public static bool Near(byte r, byte g, byte b, int er, int eg, int eb) =>
        Math.Abs(r - er) < 14 && Math.Abs(g - eg) < 14 && Math.Abs(b - eb) < 14;
}

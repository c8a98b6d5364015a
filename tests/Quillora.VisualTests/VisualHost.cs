using Quillora.Platform.Media;

namespace Quillora.VisualTests;

/// <summary>Starts this assembly's window host under xvfb-run and reads what it saved.</summary>
internal static class VisualHost
{
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillora.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Runs the host with its arguments under a 1280 × 720 virtual screen; returns its standard output.</summary>
    public static string Run(params string[] hostArguments) => WindowLauncher.Run(WindowLauncher.TestHost, hostArguments);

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

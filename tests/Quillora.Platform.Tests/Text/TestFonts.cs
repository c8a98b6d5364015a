/*
 * Finds and parses the font on first use and shares the one path and FontFile with later callers.
 */
using Quillora.Platform.Ui.Text;

namespace Quillora.Platform.Tests.Text;

/// <summary>The font the app ships, found from the test's output folder up to the repository's content folder.</summary>
internal static class TestFonts
{
    /// <summary>
    /// Lazy's default mode locks, so tests running in parallel get one instance. It also keeps an
    /// exception, so a missing font fails later uses the same way.
    /// </summary>
    private static readonly Lazy<string> DejaVuPathLazy = new(FindDejaVu);
    private static readonly Lazy<FontFile> DejaVuLazy = new(() => FontFile.Load(DejaVuPath));

    public static string DejaVuPath => DejaVuPathLazy.Value;

    public static FontFile DejaVu => DejaVuLazy.Value;

    private static string FindDejaVu()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "fonts", "DejaVuSans.ttf");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/fonts/DejaVuSans.ttf not found above " + AppContext.BaseDirectory);
    }
}

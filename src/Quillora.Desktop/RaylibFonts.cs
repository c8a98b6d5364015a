using System.Text;
using Quillora.Platform.Ui.Text;
using Raylib_cs;

namespace Quillora.Desktop;

/// <summary>
/// Raylib fonts made from the UI's font files, one atlas per file and pixel size step, holding every code point
/// of the Latin, Arabic and Arabic presentation-form blocks that the file has a glyph for.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    /// <summary>Atlas sizes are rounded to this many pixels, so a few atlases serve every text size.</summary>
    private const int SizeStep = 8;

    /// <summary>The largest atlas size; bigger texts scale the largest atlas.</summary>
    private const int MaximumAtlasSize = 96;

    private static readonly (int First, int Last)[] Blocks =
    {
        (0x20, 0x7E), (0xA0, 0x24F), (0x2010, 0x2027), (0x2030, 0x205E), (0x20AC, 0x20AC),
        (0x600, 0x6FF), (0x750, 0x77F), (0xFB50, 0xFDFF), (0xFE70, 0xFEFF),
    };

    private readonly Dictionary<(string Path, int Size), Font> _fonts = new();
    private readonly Dictionary<string, FontFile?> _files = new(StringComparer.Ordinal);

    /// <summary>The metrics of a font file (the same ones the layout used), or null.</summary>
    public FontFile? Metrics(string path)
    {
        if (_files.TryGetValue(path, out var f)) return f;
        try
        {
            f = FontFile.Load(path);
        }
        catch (FontFileException)
        {
            f = null;
        }
        _files[path] = f;
        return f;
    }

    /// <summary>A raylib font for drawing at about <paramref name="pixelSize"/>, and the size of its atlas.</summary>
    public (Font Font, int AtlasSize)? For(string path, float pixelSize)
    {
        var metrics = Metrics(path);
        if (metrics is null) return null;
        var size = Math.Clamp((int)MathF.Ceiling(pixelSize / SizeStep) * SizeStep, SizeStep, MaximumAtlasSize);
        if (_fonts.TryGetValue((path, size), out var font)) return (font, size);
        var codepoints = new List<int>();
        foreach (var (first, last) in Blocks)
            for (var c = first; c <= last; c++)
                if (metrics.HasGlyph(c)) codepoints.Add(c);
        font = Raylib.LoadFontEx(path, size, codepoints.ToArray(), codepoints.Count);
        DropGlyphImages(font);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[(path, size)] = font;
        return (font, size);
    }

    /// <summary>
    /// Frees the CPU copy raylib keeps of every glyph (for drawing text into images, which the app never does):
    /// drawing needs only the atlas on the card and the glyph rectangles, and an atlas of a thousand Latin and Arabic
    /// glyphs kept its whole size again in memory. Unloading the font later frees the (then empty) images safely.
    /// </summary>
    public static unsafe void DropGlyphImages(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.MemFree(font.Glyphs[i].Image.Data);
            font.Glyphs[i].Image.Data = null;
        }
    }

    /// <summary>The code points of a text (surrogate pairs joined).</summary>
    public static IEnumerable<int> CodePoints(string text)
    {
        foreach (var rune in text.EnumerateRunes()) yield return rune.Value;
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}

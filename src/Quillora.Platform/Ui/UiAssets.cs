using System.Collections.Concurrent;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;
using Quillora.Platform.Ui.Text;

namespace Quillora.Platform.Ui;

/// <summary>
/// Fonts and textures of UI widgets by content file name ("fonts/DejaVuSans.ttf", "images/logo.png"), relative to
/// the content folder. A file that is missing or unreadable is logged once by name and gives null, so the widget
/// draws without it.
/// </summary>
public sealed class UiAssets
{
    /// <summary>The font used when a text names none.</summary>
    public const string DefaultFont = "fonts/DejaVuSans.ttf";

    // Fonts never change once read, so one parse serves every engine of the process.
    private static readonly ConcurrentDictionary<string, FontFile> ParsedFonts = new(StringComparer.Ordinal);

    private readonly GameEngine _engine;
    private readonly Dictionary<string, (FontFile? Font, string Path)> _fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    private UiAssets(GameEngine engine) => _engine = engine;

    /// <summary>The folder relative names are read from; null uses <see cref="ContentFiles.Root"/>.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>The engine's UI assets, made on first use.</summary>
    public static UiAssets Of(GameEngine engine) => engine.Services.GetOrCreate(() => new UiAssets(engine));

    /// <summary>The font of a content file name (the default font when empty), or null when it cannot be read.</summary>
    public FontFile? Font(string? key) => FontWithPath(key).Font;

    /// <summary>The font and its full path.</summary>
    public (FontFile? Font, string Path) FontWithPath(string? key)
    {
        key = string.IsNullOrEmpty(key) ? DefaultFont : key;
        if (_fonts.TryGetValue(key, out var known)) return known;
        (FontFile?, string) result = (null, "");
        if (TryResolve(key, out var path))
        {
            try
            {
                result = (ParsedFonts.GetOrAdd(path, FontFile.Load), path);
            }
            catch (FontFileException e)
            {
                _engine.Log.Error($"font \"{key}\" not loaded: {e.Message}");
            }
        }
        _fonts[key] = result;
        return result;
    }

    /// <summary>
    /// The texture of a content file name (PNG or JPEG), or null when it cannot be read. The file is checked now and
    /// decoded when first drawn, and its pixels are let go once uploaded, as a pack's textures are: a book's scene
    /// names a dozen print-size pictures, 6 MB each decoded, which were otherwise held for the process's life.
    /// </summary>
    public Texture2D? Texture(string key)
    {
        if (_textures.TryGetValue(key, out var known)) return known;
        Texture2D? texture = null;
        if (TryResolve(key, out var path))
        {
            try
            {
                texture = new Texture2D(DeferredImage.OpenFile(path), key);
            }
            catch (MediaLoadException e)
            {
                _engine.Log.Error($"image \"{key}\" not loaded: {e.Message}");
            }
        }
        _textures[key] = texture;
        return texture;
    }

    private bool TryResolve(string key, out string path)
    {
        if (ContentRoot is null) return ContentFiles.TryResolve(key, out path);
        path = "";
        var root = Path.GetFullPath(ContentRoot);
        var full = Path.GetFullPath(Path.Combine(root, key));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            _engine.Log.Error($"content file \"{key}\" lies outside the content folder");
            return false;
        }
        path = full;
        return true;
    }
}

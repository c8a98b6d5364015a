using Quillora.Platform.Engine;
using Quillora.Platform.Media;

namespace Quillora.Platform.Rendering;

/// <summary>
/// An image texture: <see cref="ImageData"/> pixels (row 0 at the top) kept on the CPU, uploaded by the backend.
/// A texture from a pack may hold its checked file and decode it on first read of <see cref="Pixels"/> (or ahead,
/// on a worker thread); its size is known from the file's header all along, and its decoded pixels are let go once
/// uploaded (<see cref="PixelsUploaded"/>).
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly Lock _decodeGate = new();
    private ImageData? _pixels;
    private readonly DeferredImage? _deferred;

    public Texture2D(ImageData pixels, string name = "")
    {
        _pixels = pixels ?? throw new ArgumentNullException(nameof(pixels));
        Name = name;
    }

    /// <summary>A texture whose pixels are decoded from a checked file when first read.</summary>
    internal Texture2D(DeferredImage source, string name)
    {
        _deferred = source ?? throw new ArgumentNullException(nameof(source));
        Name = name;
    }

    /// <summary>A texture of one colour.</summary>
    public Texture2D(int width, int height, Color4 fill, string name = "") : this(Filled(width, height, fill), name)
    {
    }

    public override int Width => _pixels?.Width ?? _deferred!.Width;

    public override int Height => _pixels?.Height ?? _deferred!.Height;

    /// <summary>
    /// The pixels; after changing them in place call <see cref="MarkChanged"/>. A deferred texture decodes here on
    /// first read (waiting for a decode already running); pixels that will not decode are logged with the texture's
    /// name and read as transparent pixels of the header's size.
    /// </summary>
    public ImageData Pixels => _pixels ?? Decode(reportFailure: true)!;

    /// <summary>The key of the checked file the pixels decode from, or null for pixels made or replaced in code.</summary>
    internal string? SourceFileKey => _deferred is null || _replaced ? null : _deferred.FileKey();

    /// <summary>True when the pixels are in memory (always for a texture made from pixels).</summary>
    internal bool IsDecoded => _pixels is not null;

    /// <summary>
    /// Keeps the decoded pixels in memory after upload: for a texture whose pixels are read again and again (a page's
    /// tracking reference), where decoding again would cost more than the memory.
    /// </summary>
    public bool KeepPixels { get; set; }

    /// <summary>
    /// A backend calls this once the pixels are on the graphics card. A texture decoded from a pack file then lets go
    /// of its decoded pixels, ten to forty times the file's size; the checked file stays, so a later read of
    /// <see cref="Pixels"/> decodes it again. Textures made or changed from code, and those told to
    /// <see cref="KeepPixels"/>, keep theirs.
    /// </summary>
    public void PixelsUploaded()
    {
        if (KeepPixels || _deferred is null) return;
        lock (_decodeGate)
        {
            if (!_replaced && !KeepPixels) _pixels = null;
        }
    }

    private bool _replaced;

    /// <summary>Replaces the pixels (the size may change); the backend uploads them before the next draw.</summary>
    public void SetPixels(ImageData pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        lock (_decodeGate)
        {
            _pixels = pixels;
            _replaced = true;
            _deferred?.Forget();
        }
        Revision++;
    }

    /// <summary>Decodes a deferred texture ahead of its first read, on the calling (worker) thread; a failure is left for that read to report.</summary>
    internal void DecodeAhead() => Decode(reportFailure: false);

    /// <summary>
    /// The pixels for a reader that holds them itself for as long as it needs them (a page's printed picture, which
    /// is read but never drawn, so no upload would let them go): the pixels in memory, else decoded from the file
    /// without the texture keeping them. Failures are reported as by <see cref="Pixels"/>.
    /// </summary>
    public ImageData ReadPixels() => _pixels ?? Decode(reportFailure: true, keep: false)!;

    private ImageData? Decode(bool reportFailure, bool keep = true)
    {
        lock (_decodeGate)
        {
            if (_pixels is not null) return _pixels;
            var source = _deferred!;
            try
            {
                var decoded = source.Decode();
                if (!keep) return decoded;
                _pixels = decoded;
            }
            catch (MediaLoadException e)
            {
                if (!reportFailure) return null;
                Log.Error($"texture \"{Name}\" not decoded: {e.Message}");
                _pixels = new ImageData(source.Width, source.Height);
                // Reported once: the stand-in pixels stay rather than failing again after an upload.
                _replaced = true;
            }
            // The source stays with its file: its size answers Width and Height on threads that have not seen the
            // pixels yet, and the file decodes again when the pixels were let go after an upload.
            return _pixels;
        }
    }

    /// <summary>Tells the backend that <see cref="Pixels"/> were changed in place.</summary>
    public void MarkChanged()
    {
        // Pixels changed in place exist nowhere else: they are never let go after an upload.
        _replaced = true;
        Revision++;
    }

    /// <summary>
    /// Loads a PNG or JPEG file; a missing or damaged file is logged with its name and gives null, so the caller
    /// goes on without the texture.
    /// </summary>
    public static Texture2D? TryLoad(string path)
    {
        try
        {
            return new Texture2D(ImageDecoder.Load(path), Path.GetFileNameWithoutExtension(path));
        }
        catch (MediaLoadException e)
        {
            Log.Error($"texture not loaded: {e.Message}");
            return null;
        }
    }

    private static ImageData Filled(int width, int height, Color4 fill)
    {
        var image = new ImageData(width, height);
        var (r, g, b, a) = fill.ToBytes();
        for (var i = 0; i < image.Rgba.Length; i += 4)
        {
            image.Rgba[i] = r;
            image.Rgba[i + 1] = g;
            image.Rgba[i + 2] = b;
            image.Rgba[i + 3] = a;
        }
        return image;
    }
}

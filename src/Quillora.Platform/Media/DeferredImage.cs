namespace Quillora.Platform.Media;

/// <summary>A checked PNG or JPEG file held in memory with its size read from the header, decoded when asked.</summary>
internal sealed class DeferredImage
{
    private byte[]? _bytes;

    private DeferredImage(byte[] bytes, string name, int width, int height)
    {
        _bytes = bytes;
        Name = name;
        Width = width;
        Height = height;
    }

    /// <summary>The file's name, for errors.</summary>
    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Checks the file (see <see cref="ImageDecoder.Probe"/>) and keeps it for decoding later.</summary>
    public static DeferredImage Open(byte[] bytes, string name)
    {
        var (width, height) = ImageDecoder.Probe(bytes, name);
        return new DeferredImage(bytes, name, width, height);
    }

    /// <summary>Reads and checks an image file (see <see cref="Open"/>); an unreadable file throws <see cref="MediaLoadException"/> naming it.</summary>
    public static DeferredImage OpenFile(string path) => Open(ImageDecoder.ReadFile(path), path);

    private string? _fileKey;

    /// <summary>
    /// The key of the file's bytes (see <see cref="ImageFileKey"/>), or null once the file is
    /// let go: stored page features name the file they were made from.
    /// </summary>
    public string? FileKey()
    {
        var bytes = _bytes;
        return bytes is null ? null : _fileKey ??= ImageFileKey.Of(bytes);
    }

    /// <summary>Lets go of the file once its pixels are replaced (decoded pixels may be let go and decoded again, so the file stays then).</summary>
    public void Forget() => _bytes = null;

    /// <summary>The pixels; throws <see cref="MediaLoadException"/> naming the file when they do not decode to the size the header gave.</summary>
    public ImageData Decode()
    {
        var bytes = _bytes ?? throw new InvalidOperationException($"\"{Name}\" was replaced and its file let go");
        var pixels = ImageDecoder.Load(bytes, Name);
        return pixels.Width == Width && pixels.Height == Height
            ? pixels
            : throw new MediaLoadException(Name, $"image decodes to {pixels.Width}x{pixels.Height}, its header says {Width}x{Height}");
    }
}

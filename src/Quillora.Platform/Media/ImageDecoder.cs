using StbImageSharp;

namespace Quillora.Platform.Media;

/// <summary>Decodes PNG and JPEG files into RGBA <see cref="ImageData"/>.</summary>
public static class ImageDecoder
{
    /// <summary>
    /// Largest picture accepted, in pixels (8192 × 8192, 256 MiB as RGBA): a small file may claim
    /// a huge size, and we refuse it before allocating rather than run out of memory.
    /// </summary>
    public const long MaxPixels = 8192L * 8192L;

    /// <summary>Loads an image file.</summary>
    public static ImageData Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Load(ReadFile(path), path);
    }

    /// <summary>An image file's bytes; an unreadable file throws <see cref="MediaLoadException"/> naming it.</summary>
    internal static byte[] ReadFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new MediaLoadException(path, "image file could not be read", e);
        }
    }

    /// <summary>Decodes an image held in memory; <paramref name="name"/> names it in errors.</summary>
    public static ImageData Load(ReadOnlySpan<byte> bytes, string name) => Load(bytes.ToArray(), name);

    /// <summary>The same for a file's bytes already in an array, which the decoder reads where they are.</summary>
    public static ImageData Load(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(name);
        CheckHeader(bytes, name);
        try
        {
            ReadSize(bytes, name);
            var result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new ImageData(result.Width, result.Height, result.Data);
        }
        catch (MediaLoadException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new MediaLoadException(name, "image is damaged or in an unsupported format", e);
        }
    }

    /// <summary>
    /// Checks an image without decoding its pixels and gives its size: everything <see cref="Load(ReadOnlySpan{byte}, string)"/>
    /// checks first, and for a PNG every chunk's CRC, so a damaged file fails here rather than when it is first drawn.
    /// </summary>
    internal static (int Width, int Height) Probe(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(name);
        CheckHeader(bytes, name);
        if (MediaSniffer.IsPng(bytes) && PngChunks.Problem(bytes) is { } problem)
            throw new MediaLoadException(name, $"image is damaged ({problem})");
        try
        {
            return ReadSize(bytes, name);
        }
        catch (MediaLoadException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new MediaLoadException(name, "image is damaged or in an unsupported format", e);
        }
    }

    private static void CheckHeader(ReadOnlySpan<byte> bytes, string name)
    {
        // Only the two formats content uses: the decoder also guesses at headerless formats (TGA), which
        // would turn any damaged file into a picture of noise.
        if (!MediaSniffer.IsPng(bytes) && !MediaSniffer.IsJpeg(bytes))
            throw new MediaLoadException(name, "not a PNG or JPEG image");
        if (MediaSniffer.IsJpeg(bytes) && JpegStructure.Problem(bytes) is { } problem)
            throw new MediaLoadException(name, $"image is damaged ({problem})");
    }

    private static (int Width, int Height) ReadSize(byte[] bytes, string name)
    {
        using var probe = new MemoryStream(bytes, writable: false);
        var info = ImageInfo.FromStream(probe) ?? throw new MediaLoadException(name, "not a PNG or JPEG image");
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels)
            throw new MediaLoadException(name, $"image size {info.Width}x{info.Height} is outside what we load (at most {MaxPixels} pixels)");
        return (info.Width, info.Height);
    }
}

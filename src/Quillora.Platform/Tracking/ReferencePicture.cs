using Quillora.Platform.Media;
using Quillora.Platform.Rendering;

namespace Quillora.Platform.Tracking;

/// <summary>
/// A page picture as the tracker registers it: its size, the key of its content and, only when its features have to
/// be computed, its pixels. A pack's picture is keyed by its checked file's SHA-256, so stored features made for that
/// file are used without waiting for the print-size picture to decode or hashing its pixels; a picture made of pixels
/// is keyed by its pixels (<see cref="ReferenceFeatureCache.KeyOf"/>).
/// </summary>
public sealed class ReferencePicture
{
    private readonly Func<ImageData> _pixels;
    private readonly Func<string> _contentKey;
    private string? _key;

    private ReferencePicture(int width, int height, Func<string> contentKey, Func<ImageData> pixels)
    {
        Width = width;
        Height = height;
        _contentKey = contentKey;
        _pixels = pixels;
    }

    /// <summary>Width of the picture in pixels.</summary>
    public int Width { get; }

    /// <summary>Height of the picture in pixels.</summary>
    public int Height { get; }

    /// <summary>The key of the picture's content: "file:" and the SHA-256 of its file, or the SHA-256 of its size and pixels.</summary>
    public string ContentKey => _key ??= _contentKey();

    /// <summary>The pixels, decoded when first asked for.</summary>
    public ImageData Pixels => _pixels();

    /// <summary>The key of an encoded picture file's bytes.</summary>
    public static string FileKeyOf(ReadOnlySpan<byte> file) => ImageFileKey.Of(file);

    /// <summary>A picture of pixels in memory.</summary>
    public static ReferencePicture FromPixels(ImageData image)
    {
        ArgumentNullException.ThrowIfNull(image);
        return new ReferencePicture(image.Width, image.Height, () => ReferenceFeatureCache.KeyOf(image), () => image);
    }

    /// <summary>A texture's picture: keyed by its file while its pixels are the file's, else by its pixels.</summary>
    public static ReferencePicture FromTexture(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new ReferencePicture(texture.Width, texture.Height,
            () => texture.SourceFileKey ?? ReferenceFeatureCache.KeyOf(texture.ReadPixels()), texture.ReadPixels);
    }
}

namespace Quillora.Platform.Media;

/// <summary>
/// Pixels in memory: 8-bit RGBA, rows from the top, tightly packed (stride = 4 × width).
/// The one picture type that decoders, the tracker, cameras and render targets hand each other.
/// </summary>
public sealed class ImageData
{
    public ImageData(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height} is not positive");
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4) throw new ArgumentException($"pixel buffer holds {Rgba.Length} bytes, {width}x{height} RGBA needs {width * height * 4}", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, row 0 at the top.</summary>
    public byte[] Rgba { get; }

    public int Stride => Width * 4;
}

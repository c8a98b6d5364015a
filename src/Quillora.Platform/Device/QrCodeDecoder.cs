using Quillora.Platform.Media;
using ZXing;
using ZXing.Common;

namespace Quillora.Platform.Device;

/// <summary>
/// Reads a QR code from a picture: QR Code format only, any rotation, light-on-dark codes also tried.
/// Pixel rows are read in the order given and the code in that orientation. Not thread-safe: one decoder per thread.
/// </summary>
public sealed class QrCodeDecoder
{
    private readonly BarcodeReaderGeneric _reader;
    private LuminanceBuffer? _buffer;

    /// <summary>A decoder configured for QR codes only, with automatic rotation and inverted codes tried.</summary>
    public QrCodeDecoder()
    {
        _reader = new BarcodeReaderGeneric
        {
            AutoRotate = true,
            Options = new DecodingOptions
            {
                PossibleFormats = [BarcodeFormat.QR_CODE],
                TryInverted = true,
            },
        };
    }

    /// <summary>The text of the QR code in the picture, or null when none is found.</summary>
    public string? Decode(ImageData image)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Decode(image.Rgba, image.Width, image.Height);
    }

    /// <summary>The text of the QR code in tightly packed 8-bit RGBA rows, or null when none is found.</summary>
    public string? Decode(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        CheckSize(width, height, rgba.Length, 4);
        var buffer = BufferFor(width, height);
        buffer.FillFromRgba(rgba);
        return _reader.Decode(buffer)?.Text;
    }

    /// <summary>The text of the QR code in an 8-bit luminance picture (one byte a pixel, rows packed), or null when none is found.</summary>
    public string? DecodeLuminance(byte[] luminance, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(luminance);
        CheckSize(width, height, luminance.Length, 1);
        var buffer = BufferFor(width, height);
        buffer.FillFromLuminance(luminance);
        return _reader.Decode(buffer)?.Text;
    }

    private LuminanceBuffer BufferFor(int width, int height)
    {
        // The scanned square keeps its size from frame to frame, so one buffer serves them all.
        if (_buffer == null || _buffer.Width != width || _buffer.Height != height) _buffer = new LuminanceBuffer(width, height);
        return _buffer;
    }

    private static void CheckSize(int width, int height, int length, int bytesPerPixel)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height} is not positive");
        if ((long)width * height * bytesPerPixel != length)
            throw new ArgumentException($"pixel buffer holds {length} bytes, {width}x{height} at {bytesPerPixel} bytes a pixel needs {(long)width * height * bytesPerPixel}");
    }
}

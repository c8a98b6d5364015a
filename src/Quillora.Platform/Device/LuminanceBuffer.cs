using ZXing;

namespace Quillora.Platform.Device;

/// <summary>A reusable 8-bit luminance picture for the QR reader, refilled in place for every frame of the same size.</summary>
internal sealed class LuminanceBuffer : BaseLuminanceSource
{
    // Fixed-point weights (sum 65536) of red, green and blue in the luminance the QR reader expects.
    private const int RedWeight = 19562;
    private const int GreenWeight = 38550;
    private const int BlueWeight = 7424;
    private const int WeightShift = 16;

    public LuminanceBuffer(int width, int height)
        : base(width, height)
    {
    }

    private LuminanceBuffer(byte[] luminances, int width, int height)
        : base(luminances, width, height)
    {
    }

    /// <summary>Fills the buffer from tightly packed RGBA rows; transparent pixels count as lying on white paper.</summary>
    public void FillFromRgba(ReadOnlySpan<byte> rgba)
    {
        var target = luminances;
        for (int i = 0, p = 0; i < target.Length; i++, p += 4)
        {
            var luminance = (RedWeight * rgba[p] + GreenWeight * rgba[p + 1] + BlueWeight * rgba[p + 2]) >> WeightShift;
            var alpha = rgba[p + 3];
            if (alpha != 255) luminance = (luminance * alpha + 255 * (255 - alpha)) / 255;
            target[i] = (byte)luminance;
        }
    }

    /// <summary>Fills the buffer from a luminance picture of the same size.</summary>
    public void FillFromLuminance(ReadOnlySpan<byte> luminance) => luminance.CopyTo(luminances);

    protected override LuminanceSource CreateLuminanceSource(byte[] newLuminances, int width, int height) =>
        new LuminanceBuffer(newLuminances, width, height);
}

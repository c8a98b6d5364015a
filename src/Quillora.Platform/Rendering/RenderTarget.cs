using Quillora.Platform.Media;

namespace Quillora.Platform.Rendering;

/// <summary>
/// A texture that cameras draw into. Depth bits, colour format, mip count and anti-aliasing samples are honoured
/// where the backend can and kept as values where it cannot (the desktop backend draws 8-bit RGBA with a 24-bit
/// depth buffer, one mip level, no multisampling). The headless backend keeps the pixels as a CPU buffer.
/// </summary>
public sealed class RenderTarget : Texture
{
    /// <summary>Largest side accepted; bigger requests come from broken maths and would exhaust memory.</summary>
    public const int MaxSide = 16384;

    private readonly int _width;
    private readonly int _height;

    public RenderTarget(int width, int height, int depthBits = 24, RenderTargetFormat format = RenderTargetFormat.Rgba8Unorm,
        int mipCount = 1, int antiAliasing = 1)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"render target size {width}x{height} is outside 1..{MaxSide}");
        if (depthBits is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depthBits), $"depth buffer of {depthBits} bits is not 0, 16, 24 or 32");
        _width = width;
        _height = height;
        DepthBits = depthBits;
        ColorFormat = format;
        MipCount = Math.Max(1, mipCount);
        AntiAliasing = Math.Max(1, antiAliasing);
    }

    public override int Width => _width;

    public override int Height => _height;

    /// <summary>Bits of the depth buffer (0: none).</summary>
    public int DepthBits { get; }

    public RenderTargetFormat ColorFormat { get; }

    /// <summary>Number of mip levels asked for.</summary>
    public int MipCount { get; }

    /// <summary>Anti-aliasing samples per pixel asked for (1: none).</summary>
    public int AntiAliasing { get; }

    /// <summary>The CPU copy of the pixels (row 0 at the top) that the headless backend draws into; null until first used.</summary>
    public ImageData? CpuPixels { get; set; }
}

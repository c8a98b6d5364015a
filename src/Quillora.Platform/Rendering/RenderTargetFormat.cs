namespace Quillora.Platform.Rendering;

/// <summary>Colour format of a render target.</summary>
public enum RenderTargetFormat
{
    /// <summary>8-bit RGBA, unsigned normalised, linear.</summary>
    Rgba8Unorm,

    /// <summary>8-bit RGBA in sRGB encoding.</summary>
    Rgba8Srgb,

    /// <summary>16-bit float RGBA.</summary>
    Rgba16Float,
}

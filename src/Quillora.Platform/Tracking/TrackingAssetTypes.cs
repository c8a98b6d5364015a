using Quillora.Platform.Delivery;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;

namespace Quillora.Platform.Tracking;

/// <summary>The pack asset types image targets need: "texture" (a PNG or JPEG as a <see cref="Texture2D"/>, a page's reference image).</summary>
public static class TrackingAssetTypes
{
    /// <summary>Registers the types the loaders do not know yet (another subsystem may have registered "texture" first).</summary>
    public static void RegisterWith(AssetLoaders loaders)
    {
        ArgumentNullException.ThrowIfNull(loaders);
        if (!loaders.Knows("texture"))
            loaders.Register("texture", c => new Texture2D(ImageDecoder.Load(c.Path), c.Key));
    }
}

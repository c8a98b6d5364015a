using Quillora.Platform.Device;
using Quillora.Platform.Engine;

namespace Quillora.Content;

/// <summary>Addresses from scene data: absolute web addresses stay as they are, others are taken relative to the content server.</summary>
public static class ContentServerAddress
{
    /// <summary>The address to request for a scene-data address.</summary>
    public static string Resolve(GameEngine engine, string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var absolute) && (absolute.Scheme == Uri.UriSchemeHttp || absolute.Scheme == Uri.UriSchemeHttps))
            return absolute.AbsoluteUri;
        var root = engine.ContentAddresses().ContentServer;
        return Uri.TryCreate(root, address.TrimStart('/'), out var resolved) ? resolved.AbsoluteUri : address;
    }
}

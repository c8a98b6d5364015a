using Microsoft.AspNetCore.StaticFiles;

namespace Quillora.ContentServer;

/// <summary>The content types the library's files are served with; anything else goes out as bytes.</summary>
public static class ContentTypes
{
    /// <summary>The type for extensions not in the table.</summary>
    public const string Fallback = "application/octet-stream";

    private static readonly Dictionary<string, string> Table = new(StringComparer.OrdinalIgnoreCase)
    {
        [".json"] = "application/json",
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".ogg"] = "audio/ogg",
        [".wav"] = "audio/wav",
        [".mp3"] = "audio/mpeg",
        [".mp4"] = "video/mp4",
        [".pdf"] = "application/pdf",
        [".gltf"] = "model/gltf+json",
        [".glb"] = "model/gltf-binary",
        [".bin"] = "application/octet-stream",
        [".txt"] = "text/plain; charset=utf-8",
    };

    /// <summary>The content type for a file name, by its extension.</summary>
    public static string For(string fileName) =>
        Table.TryGetValue(Path.GetExtension(fileName), out var type) ? type : Fallback;

    /// <summary>A provider for the static file middleware built from the same table.</summary>
    public static IContentTypeProvider CreateProvider()
    {
        var provider = new FileExtensionContentTypeProvider();
        provider.Mappings.Clear();
        foreach (var (ext, type) in Table)
            provider.Mappings[ext] = type;
        return provider;
    }
}

using System.Text.Json;
using Quillora.Platform.Animation;
using Quillora.Platform.Audio;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;
using Quillora.Platform.Video;

namespace Quillora.Platform.Delivery;

/// <summary>
/// The asset types every pack may use: "texture" (PNG/JPEG), "audio" (WAV/OGG/MP3), "model" (glTF), "text", "animation" (our *.anim.json clips), "video" (an MP4 file played from the cache), "features" (a page's stored
/// reference features, <see cref="Tracking.ReferenceFeatureFile"/>), and
/// "material" — a small JSON file: { "shader": "Quillora/Unlit Texture", "texture": "key", "color": "#RRGGBBAA",
/// "floats": { "_Alpha": 1 } }, whose texture is another asset of the same pack.
/// Textures and Ogg clips are checked whole at load (headers, sizes, PNG and Ogg checksums, JPEG segments), so a
/// damaged file still fails the pack, but their pixels and samples are decoded later: a texture on first read or
/// ahead on a worker thread once the pack is read, a clip as far as it is played.
/// </summary>
public static class StandardAssetLoaders
{
    public static AssetLoaders RegisterAll(AssetLoaders loaders)
    {
        loaders.Register("texture", c => new Texture2D(DeferredImage.Open(ReadFile(c.Path), c.Path), c.Key));
        loaders.Register("audio", LoadClip);
        loaders.Register("model", c => ModelLoader.Load(c.Path));
        loaders.Register("text", c => File.ReadAllText(c.Path));
        loaders.Register("material", LoadMaterial);
        loaders.Register("animation", c => AnimationFile.Parse(File.ReadAllText(c.Path), c.Key));
        // A video is decoded while it plays, not at load: the asset is its verified file, which the player opens.
        loaders.Register("video", c => new VideoClipAsset(c.Key, c.Path));
        // A page's reference features, computed when the library was built; checked against the page when used.
        loaders.Register("features", c => Tracking.StoredReferenceFeatures.Load(c.Path, c.Key));
        return loaders;
    }

    private static AudioClip LoadClip(AssetLoadContext c)
    {
        var bytes = ReadFile(c.Path);
        return MediaSniffer.Audio(bytes) == AudioFileKind.OggVorbis && StreamingVorbisClip.TryOpen(bytes, c.Path, c.Key) is { } stream
            ? new AudioClip(stream)
            : new AudioClip(AudioDecoder.Load(bytes, c.Path, c.Key));
    }

    private static byte[] ReadFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new MediaLoadException(path, "file could not be read", e);
        }
    }

    private static Material LoadMaterial(AssetLoadContext c)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(c.Path));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentDeliveryException($"material \"{c.Key}\" is not a JSON object");
        var shaderName = root.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : ShaderRegistry.UnlitTexture;
        var shader = ShaderRegistry.FindByName(shaderName) ?? throw new ContentDeliveryException($"material \"{c.Key}\" names the shader \"{shaderName}\", which does not exist");
        var material = new Material(shader, c.Key);
        if (root.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.String) material.MainTexture = c.Resolve<Texture2D>(t.GetString()!);
        if (root.TryGetProperty("color", out var col) && col.ValueKind == JsonValueKind.String && Color4.TryParseHex(col.GetString()!, out var color)) material.Color = color;
        if (root.TryGetProperty("floats", out var floats) && floats.ValueKind == JsonValueKind.Object)
            foreach (var f in floats.EnumerateObject())
                if (f.Value.ValueKind == JsonValueKind.Number) material.SetFloatProperty(f.Name, f.Value.GetSingle());
        return material;
    }
}

using System.Text.Json;

namespace Quillora.Platform.Delivery;

/// <summary>
/// The index of one content pack, "pack.json": its scene-data file of objects and its assets by key.
/// <code>
/// { "label": "Lion", "objects": "objects.json",
///   "assets": [ { "key": "page1", "type": "texture", "file": "textures/page1.png" }, ... ] }
/// </code>
/// File names are relative to the manifest's folder and must be files of the pack in the catalogue.
/// </summary>
public sealed class PackManifest
{
    public const string FileName = "pack.json";

    public required string Label { get; init; }

    /// <summary>The scene-data file holding the pack's objects, relative to the manifest.</summary>
    public string? Objects { get; init; }

    public required IReadOnlyList<PackAsset> Assets { get; init; }

    /// <summary>Reads a manifest; throws <see cref="ContentDeliveryException"/> naming what is wrong.</summary>
    public static PackManifest Parse(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentDeliveryException($"{source}: a pack manifest must be a JSON object");
            var label = root.TryGetProperty("label", out var l) && l.ValueKind == JsonValueKind.String ? l.GetString()! : throw new ContentDeliveryException($"{source}: no \"label\"");
            var objects = root.TryGetProperty("objects", out var o) && o.ValueKind == JsonValueKind.String ? o.GetString() : null;
            var assets = new List<PackAsset>();
            if (root.TryGetProperty("assets", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) throw new ContentDeliveryException($"{source}: \"assets\" must be a list");
                foreach (var a in list.EnumerateArray())
                {
                    string Text(string name) => a.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0
                        ? v.GetString()!
                        : throw new ContentDeliveryException($"{source}: an asset has no \"{name}\"");
                    assets.Add(new PackAsset(Text("key"), Text("type"), Text("file")));
                }
            }
            var duplicate = assets.GroupBy(a => a.Key, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
            if (duplicate is not null) throw new ContentDeliveryException($"{source}: asset key \"{duplicate.Key}\" appears twice");
            return new PackManifest { Label = label, Objects = objects, Assets = assets };
        }
        catch (JsonException e)
        {
            throw new ContentDeliveryException($"{source}: not a valid pack manifest: {e.Message}", e);
        }
    }
}

/// <summary>One asset of a pack: its key, its type name (registered with <see cref="AssetLoaders"/>) and its file.</summary>
public sealed record PackAsset(string Key, string Type, string File);

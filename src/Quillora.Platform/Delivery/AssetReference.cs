using System.Text.Json;
using Quillora.Platform.Engine.SceneData;

namespace Quillora.Platform.Delivery;

/// <summary>
/// A reference to one asset or object of a content pack, set in scene data as {"assetRef": "Label/Key"}.
/// "Label/Name" names a top-level object or an asset key of the pack labelled Label.
/// </summary>
public sealed class AssetReference : ISceneDataValue<AssetReference>
{
    public AssetReference(string runtimeKey) => RuntimeKey = runtimeKey;

    /// <summary>The key the content library resolves ("Label/Name").</summary>
    public string RuntimeKey { get; }

    /// <summary>True when the key has the "Label/Name" form.</summary>
    public bool RuntimeKeyIsValid => ContentKey.TrySplit(RuntimeKey, out _, out _);

    public override string ToString() => RuntimeKey;

    /// <summary>Scene data's forms: "Label/Name" or {"assetRef": "Label/Name"}.</summary>
    public static AssetReference FromSceneData(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.String) return new AssetReference(v.GetString()!);
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("assetRef", out var key) && key.ValueKind == JsonValueKind.String)
            return new AssetReference(key.GetString()!);
        throw new SceneDataException($"{where}: expected an asset reference {{\"assetRef\": \"Label/Name\"}}");
    }
}

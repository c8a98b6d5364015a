using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillora.ContentBuilder.Scenes;

/// <summary>
/// The objects every AR scene carries for the see-through stereo toggle and the fade transitions
/// (content/scenes/parts/ArSceneParts.json, see docs/CONTENT.md "AR scene parts"), for the scene writers to append.
/// </summary>
public static class ArSceneParts
{
    /// <summary>The parts file below the repository root.</summary>
    public static string DefaultPath => Path.Combine(RepositoryRoot.Find(), "content", "scenes", "parts", "ArSceneParts.json");

    /// <summary>Appends copies of the parts' objects, in order, to the scene's "objects"; a root name the scene already uses is refused.</summary>
    public static void AppendTo(JsonObject scene, string? partsPath = null)
    {
        var parts = JsonNode.Parse(File.ReadAllText(partsPath ?? DefaultPath))?["objects"]?.AsArray()
            ?? throw new InvalidDataException("the AR scene parts have no \"objects\" list");
        var objects = scene["objects"]?.AsArray() ?? throw new InvalidDataException("the scene has no \"objects\" list");
        var taken = objects.Select(o => o?["name"]?.GetValue<string>()).ToHashSet(StringComparer.Ordinal);
        // All names are checked before anything is added, so a refused scene is left as it was.
        foreach (var name in parts.Select(p => p?["name"]?.GetValue<string>()))
            if (taken.Contains(name)) throw new InvalidDataException($"the scene already has a root object \"{name}\", which the AR scene parts add");
        foreach (var part in parts) objects.Add(part!.DeepClone());
    }

    /// <summary>The scenes written by hand that end with the parts: the collection scenes and the stereo demo desk.</summary>
    public static readonly string[] HandWrittenScenes = ["SeaScene", "LandScene", "BirdsScene", "ArStereoDemo"];

    // Root names the parts have had, so a scene that ends with an older set of parts is refreshed as well.
    private static readonly string[] FormerNames = ["ARVRToggle", "ArVrCanvas", "VrReticle", "StereoViewDivider", "TransitionManager", "BlackMask"];

    private static readonly JsonSerializerOptions OneSpace = new() { WriteIndented = true, IndentSize = 1, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Replaces the parts at the end of a hand-written scene file by the current ones: the trailing root objects that
    /// bear a part's name go, the parts are appended. The scene's own objects stay as they are.
    /// </summary>
    public static void RefreshIn(string scenePath, string? partsPath = null)
    {
        var scene = JsonNode.Parse(File.ReadAllText(scenePath))?.AsObject() ?? throw new InvalidDataException($"{scenePath} is not a scene");
        var objects = scene["objects"]?.AsArray() ?? throw new InvalidDataException($"{scenePath} has no \"objects\" list");
        while (objects.Count > 0 && objects[^1]?["name"]?.GetValue<string>() is { } name && FormerNames.Contains(name, StringComparer.Ordinal))
            objects.RemoveAt(objects.Count - 1);
        AppendTo(scene, partsPath);
        File.WriteAllText(scenePath, scene.ToJsonString(OneSpace) + "\n", new UTF8Encoding(false));
    }
}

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
}

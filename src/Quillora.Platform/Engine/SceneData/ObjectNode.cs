using System.Numerics;
using System.Text.Json;

namespace Quillora.Platform.Engine.SceneData;

/// <summary>One object of scene data, read and checked but not yet created.</summary>
public sealed class ObjectNode
{
    public required string Name { get; init; }
    public string Tag { get; init; } = SceneObject.Untagged;
    public int Layer { get; init; }
    public bool Active { get; init; } = true;
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;
    public List<ComponentNode> Components { get; } = new();
    public List<ObjectNode> Children { get; } = new();

    /// <summary>The object's path inside its file, for error messages.</summary>
    public required string Path { get; init; }
}

/// <summary>One component of scene data: its registered type and its field values, still as data.</summary>
public sealed class ComponentNode
{
    public required Type Type { get; init; }
    public Dictionary<string, JsonElement> Fields { get; } = new(StringComparer.Ordinal);
}

using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Quillora.Platform.Engine.SceneData;

/// <summary>
/// Reads scene data (scenes and the objects of content packs share the format) and checks it against the
/// component registry: unknown types and fields fail here, before anything is created.
/// <code>
/// { "objects": [ { "name": "Canvas", "tag": "Untagged", "layer": 5, "active": true,
///     "position": [0,0,0], "rotation": [0,0,0], "scale": [1,1,1],
///     "components": [ { "type": "NavigationManager", "fields": { "loader": { "object": "Canvas/Loader" } } } ],
///     "children": [ ... ] } ] }
/// </code>
/// </summary>
public static class SceneDataReader
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a file; <paramref name="source"/> names it in errors.</summary>
    public static List<ObjectNode> ReadFile(string path, ComponentRegistry registry)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException($"{path}: cannot be read: {e.Message}", e);
        }
        return Read(text, path, registry);
    }

    public static List<ObjectNode> Read(string json, string source, ComponentRegistry registry)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new SceneDataException($"{source}: not valid scene data: {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new SceneDataException($"{source}: scene data must be an object with an \"objects\" list");
            return objects.EnumerateArray().Select(o => ReadObject(o, "", source, registry)).ToList();
        }
    }

    private static ObjectNode ReadObject(JsonElement e, string parentPath, string source, ComponentRegistry registry)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SceneDataException($"{source}: an object under \"{parentPath}\" is not a JSON object");
        if (!e.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameElement.GetString()))
            throw new SceneDataException($"{source}: an object under \"{parentPath}\" has no name");
        var name = nameElement.GetString()!;
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        string Where(string what) => $"{source}: object \"{path}\": {what}";

        var node = new ObjectNode
        {
            Name = name,
            Path = path,
            Tag = e.TryGetProperty("tag", out var tag) ? Text(tag, Where("tag")) : SceneObject.Untagged,
            Layer = e.TryGetProperty("layer", out var layer) ? Layer(layer, Where("layer")) : 0,
            Active = !e.TryGetProperty("active", out var active) || Flag(active, Where("active")),
            Position = e.TryGetProperty("position", out var pos) ? Vector(pos, Where("position")) : Vector3.Zero,
            Rotation = e.TryGetProperty("rotation", out var rot) ? Rotations.FromEuler(Vector(rot, Where("rotation"))) : Quaternion.Identity,
            Scale = e.TryGetProperty("scale", out var scale) ? Vector(scale, Where("scale")) : Vector3.One,
        };

        if (e.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw new SceneDataException(Where("\"components\" must be a list"));
            foreach (var c in components.EnumerateArray())
                node.Components.Add(ReadComponent(c, Where, registry));
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new SceneDataException(Where("\"children\" must be a list"));
            foreach (var child in children.EnumerateArray())
                node.Children.Add(ReadObject(child, path, source, registry));
        }
        return node;
    }

    private static ComponentNode ReadComponent(JsonElement c, Func<string, string> where, ComponentRegistry registry)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            throw new SceneDataException(where("a component has no \"type\""));
        var typeName = typeElement.GetString()!;
        if (!registry.TryGet(typeName, out var type))
            throw new SceneDataException(where($"component type \"{typeName}\" is not registered"));
        var node = new ComponentNode { Type = type };
        if (c.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object) throw new SceneDataException(where($"component {typeName}: \"fields\" must be an object"));
            foreach (var f in fields.EnumerateObject())
            {
                if (FieldWriter.FindMember(type, f.Name) is null)
                    throw new SceneDataException(where($"component {typeName}: field \"{f.Name}\" does not exist"));
                node.Fields[f.Name] = f.Value.Clone();
            }
        }
        return node;
    }

    private static string Text(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SceneDataException($"{where}: expected a text");

    private static bool Flag(JsonElement e, string where) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SceneDataException($"{where}: expected true or false"),
    };

    private static int Layer(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) && v is >= 0 and < 32 ? v : throw new SceneDataException($"{where}: expected a layer 0..31");

    private static Vector3 Vector(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3 || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new SceneDataException($"{where}: expected three numbers");
        return new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
    }

    internal static MemberInfo? Member(Type type, string name) => FieldWriter.FindMember(type, name);
}

/*
 * Parses JSON text into a tree of ObjectNode and ComponentNode values, which SceneBuilder later
 * turns into real objects. ReadFile loads the text and passes it to Read, which parses it and
 * makes one Reading for the call; Reading.Object then recurses through the children and calls
 * Component for each component entry. The Reading holds the running counts, so the pack limits
 * span the whole text and not one object. A failed check throws SceneDataException and returns no
 * partial tree. Field values are only copied as JSON here; they are interpreted when SceneBuilder
 * passes them to FieldWriter. No engine object is touched, so SceneFileSource can call this from
 * its background Prepare.
 */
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
    /// <summary>
    /// Must stay below Options, because static fields initialize in text order and this one copies
    /// it. An object at depth d sits at JSON level 2d + 1, so the deepest allowed object (16) is at
    /// level 33 and its "fields" at level 36, which leaves 12 of the 48 levels for nesting inside a
    /// field value.
    /// </summary>
    private static readonly JsonDocumentOptions PackOptions = Options with { MaxDepth = SceneDataRules.MaxJsonDepth };

    /// <summary>Reads a file; the path names it in errors unless <paramref name="source"/> is given.</summary>
    public static List<ObjectNode> ReadFile(string path, ComponentRegistry registry, SceneDataRules? rules = null, string? source = null)
    {
        // Without rules the data is read as an app scene, which turns off every pack check below.
        rules ??= SceneDataRules.AppScene;
        source ??= path;
        string text;
        try
        {
            // The size is tested before the text is loaded, so an oversized pack file never
            // reaches memory as a string. The exception thrown here passes the catch filter
            // unchanged, while a missing file surfaces as an IOException and gets wrapped.
            if (rules.IsPack && new FileInfo(path).Length > SceneDataRules.MaxFileBytes)
                throw new SceneDataException($"{source}: larger than {SceneDataRules.MaxFileBytes} bytes");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException($"{source}: cannot be read: {e.Message}", e);
        }
        return Read(text, source, registry, rules);
    }

    public static List<ObjectNode> Read(string json, string source, ComponentRegistry registry, SceneDataRules? rules = null)
    {
        rules ??= SceneDataRules.AppScene;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, rules.IsPack ? PackOptions : Options);
        }
        catch (JsonException e)
        {
            throw new SceneDataException($"{source}: not valid scene data: {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on an element that is not an
            // object, for example when the whole text is a list.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new SceneDataException($"{source}: scene data must be an object with an \"objects\" list");
            var reading = new Reading(source, registry, rules);
            // ToList runs the whole read now. A lazy sequence would be walked after the document
            // is disposed. Roots start at depth 1 with an empty parent path.
            return objects.EnumerateArray().Select(o => reading.Object(o, "", 1)).ToList();
        }
    }

    /// <summary>One read: the rules, and the counts that the pack limits are checked against.</summary>
    private sealed class Reading(string source, ComponentRegistry registry, SceneDataRules rules)
    {
        /// <summary>
        /// Keyed by the concrete type, so a derived component type is counted apart from its base
        /// even when both inherit the same cap.
        /// </summary>
        private readonly Dictionary<Type, int> _perType = new();
        private int _objects;

        public ObjectNode Object(JsonElement e, string parentPath, int depth)
        {
            if (e.ValueKind != JsonValueKind.Object) throw new SceneDataException($"{source}: an object under \"{parentPath}\" is not a JSON object");
            if (!e.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameElement.GetString()))
                throw new SceneDataException($"{source}: an object under \"{parentPath}\" has no name");
            var name = nameElement.GetString()!;
            if (rules.IsPack)
            {
                if (name.Length > SceneDataRules.MaxTextLength)
                    throw new SceneDataException($"{source}: an object under \"{parentPath}\" has a name longer than {SceneDataRules.MaxTextLength} characters");
                // Counts each object before its children, across all roots: number 2048 passes and
                // number 2049 fails.
                if (++_objects > SceneDataRules.MaxObjects)
                    throw new SceneDataException($"{source}: more than {SceneDataRules.MaxObjects} objects");
                if (depth > SceneDataRules.MaxObjectDepth)
                    throw new SceneDataException($"{source}: object \"{parentPath}/{name}\" is nested deeper than {SceneDataRules.MaxObjectDepth} levels");
            }
            // A "Loader" under "Canvas" gets "Canvas/Loader". Siblings may share a name and
            // therefore a path; SceneBuilder keeps the first object for a path, so references by
            // path reach that one.
            var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
            string Where(string what) => $"{source}: object \"{path}\": {what}";

            // A missing property takes its default, but one that is present with the wrong kind
            // fails, and that includes an explicit null.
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
            if (rules.IsPack && node.Tag.Length > SceneDataRules.MaxTextLength)
                throw new SceneDataException(Where($"tag is longer than {SceneDataRules.MaxTextLength} characters"));

            if (e.TryGetProperty("components", out var components))
            {
                if (components.ValueKind != JsonValueKind.Array) throw new SceneDataException(Where("\"components\" must be a list"));
                if (rules.IsPack && components.GetArrayLength() > SceneDataRules.MaxComponentsPerObject)
                    throw new SceneDataException(Where($"more than {SceneDataRules.MaxComponentsPerObject} components"));
                // List order is kept because SceneBuilder pairs these nodes with the created
                // components by index.
                foreach (var c in components.EnumerateArray())
                    node.Components.Add(Component(c, Where));
            }
            if (e.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array) throw new SceneDataException(Where("\"children\" must be a list"));
                foreach (var child in children.EnumerateArray())
                    node.Children.Add(Object(child, path, depth + 1));
            }
            return node;
        }

        private ComponentNode Component(JsonElement c, Func<string, string> where)
        {
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
                throw new SceneDataException(where("a component has no \"type\""));
            var typeName = typeElement.GetString()!;
            if (!registry.TryGet(typeName, out var type))
                throw new SceneDataException(where($"component type \"{(typeName.Length > 200 ? typeName[..200] + "…" : typeName)}\" is not registered"));
            if (rules.RefusalFor(type) is { } typeRefusal)
                throw new SceneDataException(where($"component {typeName} {typeRefusal}"));
            // With a cap of 2, the third component of the type fails, whichever objects hold the
            // three.
            if (rules.IsPack && type.GetCustomAttributes(typeof(MaxPerPackAttribute), true) is [MaxPerPackAttribute cap, ..])
            {
                var count = _perType[type] = _perType.GetValueOrDefault(type) + 1;
                if (count > cap.Count)
                    throw new SceneDataException(where($"component {typeName}: more than {cap.Count} in one pack"));
            }
            var node = new ComponentNode { Type = type };
            if (c.TryGetProperty("fields", out var fields))
            {
                if (fields.ValueKind != JsonValueKind.Object) throw new SceneDataException(where($"component {typeName}: \"fields\" must be an object"));
                foreach (var f in fields.EnumerateObject())
                {
                    // Tested before the add, so the 129th distinct name fails. A repeated name
                    // overwrites its earlier value below and does not raise the count.
                    if (rules.IsPack && node.Fields.Count >= SceneDataRules.MaxFieldsPerComponent)
                        throw new SceneDataException(where($"component {typeName}: more than {SceneDataRules.MaxFieldsPerComponent} fields"));
                    // Only the name is checked against the type here; the form of the value is
                    // not. Long names are cut to 200 characters to keep the message readable.
                    var member = FieldWriter.FindMember(type, f.Name)
                        ?? throw new SceneDataException(where($"component {typeName}: field \"{(f.Name.Length > 200 ? f.Name[..200] + "…" : f.Name)}\" does not exist"));
                    if (rules.RefusalFor(member) is { } refusal)
                        throw new SceneDataException(where($"component {typeName}: field \"{f.Name}\" {refusal}"));
                    // Clone detaches the value from the document, which Read disposes before
                    // SceneBuilder uses the fields.
                    node.Fields[f.Name] = f.Value.Clone();
                }
            }
            return node;
        }
    }

    private static string Text(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SceneDataException($"{where}: expected a text");

    private static bool Flag(JsonElement e, string where) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SceneDataException($"{where}: expected true or false"),
    };

    /// <summary>
    /// TryGetInt32 throws on anything but a number, hence the kind test before it. It returns false
    /// for 5.5 or an overflowing number, so these get the same error as 32 or -1.
    /// </summary>
    private static int Layer(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) && v is >= 0 and < 32 ? v : throw new SceneDataException($"{where}: expected a layer 0..31");

    private static Vector3 Vector(JsonElement e, string where)
    {
        // Checks length and kinds up front, so [1,2] and [0,"1",0] give an error naming the object
        // and property instead of failing in the indexer or GetSingle.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3 || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new SceneDataException($"{where}: expected three numbers");
        return new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
    }

    internal static MemberInfo? Member(Type type, string name) => FieldWriter.FindMember(type, name);
}

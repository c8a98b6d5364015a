/*
 * Writes JSON values from scene or pack data into component members through reflection. Set is the
 * entry point: it finds the member, asks the rules whether data may write it, converts the value
 * and assigns the result last, so data that fails conversion leaves the member unchanged. Convert
 * picks a reader by the member's type and comes back to itself for nullable types and list
 * entries. References are looked up at once through the function given to the constructor, so the
 * objects they name must already be findable when Set runs. When the rules are those of a pack,
 * texts, list lengths and file fields meet extra limits along the way. The "where" text travels
 * down with each call and grows list indexes, so an error names the exact place in the data.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Quillora.Platform.Engine.SceneData;

/// <summary>
/// Sets a component's field from scene data. Value forms: numbers, texts, true/false, lists; [x,y,z] vectors;
/// "#RRGGBBAA" or [r,g,b,a] colours; {"object": "path"}; {"component": "path"} (the field's type picks the component);
/// {"asset": "key"}; {"assetRef": "Label/Name"} for asset references; UI events as lists of {"target": "path", "operation": "Name", "argument": value}
/// (a "target" names a component with "type", or the object itself when "type" is absent).
/// </summary>
internal sealed class FieldWriter
{
    /// <summary>
    /// Gives null for a path it does not know; the callers here turn that null into an error that
    /// names the path.
    /// </summary>
    private readonly Func<string, SceneObject?> _objects;
    /// <summary>
    /// May be null, in which case a value that names an asset is refused with an error.
    /// </summary>
    private readonly IAssetResolver? _assets;
    /// <summary>
    /// Decides which members may be written and whether the pack limits apply; leaving it out of
    /// the constructor means the rules of an app scene.
    /// </summary>
    private readonly SceneDataRules _rules;

    public FieldWriter(Func<string, SceneObject?> objects, IAssetResolver? assets, SceneDataRules? rules = null)
    {
        _objects = objects;
        _assets = assets;
        _rules = rules ?? SceneDataRules.AppScene;
    }

    /// <summary>
    /// DeclaredOnly limits a lookup to one type because FindMember climbs the base types itself.
    /// That climb is what reaches private fields of a base class, which reflection on the derived
    /// type does not return.
    /// </summary>
    private const BindingFlags FieldFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags PropertyFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;

    /// <summary>
    /// The field (public or private, on the type or its bases) or settable property of that exact name; else the one
    /// whose <see cref="DataNameAttribute"/> gives that name.
    /// </summary>
    public static MemberInfo? FindMember(Type type, string name)
    {
        // Goes from the derived type upwards, fields before properties on each type, so a member
        // of a derived class hides one of the same name on its base.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, FieldFlags);
            if (f is not null && IsSettable(f)) return f;
            var p = t.GetProperty(name, PropertyFlags);
            if (p is not null && IsSettable(p)) return p;
        }
        // Runs only after the code names of the whole chain have failed, so a code name on a base
        // class wins over a data name on a derived one.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var members = t.GetFields(FieldFlags).Where(IsSettable).Cast<MemberInfo>().Concat(t.GetProperties(PropertyFlags).Where(IsSettable));
            if (members.FirstOrDefault(m => m.IsDefined(typeof(DataNameAttribute), false) && DataNameAttribute.Answers(m, name)) is { } aliased) return aliased;
        }
        return null;
    }

    /// <summary>
    /// Backing fields of auto-properties have names such as &lt;Speed&gt;k__BackingField. Leaving
    /// out names with '&lt;' means such a value is set through its property and not behind it.
    /// </summary>
    private static bool IsSettable(FieldInfo f) => !f.IsInitOnly && !f.Name.Contains('<');

    /// <summary>
    /// An indexer is left out because setting it would need index arguments, which a plain name in
    /// the data cannot give.
    /// </summary>
    private static bool IsSettable(PropertyInfo p) => p.CanWrite && p.GetIndexParameters().Length == 0;

    public void Set(Component target, string name, JsonElement value, string where)
    {
        var member = FindMember(target.GetType(), name) ?? throw new SceneDataException($"{where}: field \"{name}\" does not exist");
        // Asked before the value is looked at, so a refused member triggers no asset or object
        // lookup.
        if (_rules.RefusalFor(member) is { } refusal) throw new SceneDataException($"{where}: field \"{name}\" {refusal}");
        var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        object? converted;
        try
        {
            // The file attribute changes the reading only for packs; in an app scene the same
            // member is read as an ordinary text. PackFile returns a string, so the member has to
            // accept one.
            converted = _rules.IsPack && member.IsDefined(typeof(ContentFileAttribute), true)
                ? PackFile(value, $"{where}: field \"{name}\"")
                : Convert(value, type, $"{where}: field \"{name}\"");
        }
        catch (SceneDataException)
        {
            // Its message already holds the place, so it passes on without being wrapped a second
            // time.
            throw;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or ArgumentException)
        {
            // These types come from reading JSON as the wrong kind or in the wrong format, for
            // example GetString on a number. Wrapping them adds the field name and keeps the cause
            // as the inner exception.
            throw new SceneDataException($"{where}: field \"{name}\": {e.Message}", e);
        }
        if (member is FieldInfo field) field.SetValue(target, converted);
        else ((PropertyInfo)member).SetValue(target, converted);
    }

    /// <summary>A pack's file field: the key of one of its assets, as the asset's verified file in the cache.</summary>
    private string PackFile(JsonElement v, string where)
    {
        // Takes both "key" and {"asset": "key"}.
        var key = v.ValueKind switch
        {
            JsonValueKind.String => v.GetString()!,
            JsonValueKind.Object when v.TryGetProperty("asset", out var k) && k.ValueKind == JsonValueKind.String => k.GetString()!,
            _ => throw Wrong(where, "the key of an asset of the pack"),
        };
        // An empty key counts as no file and is not passed to the resolver.
        if (key.Length == 0) return "";
        // Checked before the resolver sees the key, so a path is refused here and never reaches
        // FileOf.
        CheckPackText(key, where);
        // A null resolver fails this type test too, so both cases end in the same error.
        if (_assets is not IPackAssetResolver pack) throw new SceneDataException($"{where}: asset \"{key}\" cannot be resolved here");
        try
        {
            return pack.FileOf(key);
        }
        catch (Exception e) when (e is not SceneDataException)
        {
            throw new SceneDataException($"{where}: {e.Message}", e);
        }
    }

    /// <summary>Texts of a pack are words or keys: never paths or addresses, and bounded in length.</summary>
    private void CheckPackText(string text, string where)
    {
        if (!_rules.IsPack) return;
        // A text of exactly the maximum length still passes.
        if (text.Length > SceneDataRules.MaxTextLength)
            throw new SceneDataException($"{where}: the text is longer than {SceneDataRules.MaxTextLength} characters");
        if (SceneDataRules.IsPathOrAddress(text))
            throw new SceneDataException($"{where}: \"{Shorten(text)}\" is a path or an address, which pack data may not give");
    }

    /// <summary>Every text inside a value a subsystem's type reads itself (an asset reference, a colour) follows the pack rule too.</summary>
    private void CheckPackTexts(JsonElement v, string where)
    {
        // Follows lists and property values to any depth; numbers, true/false and null hold no
        // text and fall through the switch.
        if (!_rules.IsPack) return;
        switch (v.ValueKind)
        {
            case JsonValueKind.String:
                CheckPackText(v.GetString()!, where);
                break;
            case JsonValueKind.Array:
                foreach (var item in v.EnumerateArray()) CheckPackTexts(item, where);
                break;
            case JsonValueKind.Object:
                foreach (var property in v.EnumerateObject()) CheckPackTexts(property.Value, where);
                break;
        }
    }

    private static string Shorten(string text) => text.Length > 120 ? text[..120] + "…" : text;

    /// <summary>
    /// The order of the cases matters: nullable types are unwrapped first, then null is settled,
    /// then asset references, and only after that does the type choose a reader. An asset reference
    /// therefore works for a member of any type the resolver can serve.
    /// </summary>
    private object? Convert(JsonElement v, Type type, string where)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        // For an int? member, null gives null and 5 is converted as a plain int.
        if (nullable is not null) return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, where);
        if (v.ValueKind == JsonValueKind.Null)
            return type.IsValueType ? throw new SceneDataException($"{where}: null is not a {type.Name}") : null;

        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var assetKey))
        {
            if (_assets is null) throw new SceneDataException($"{where}: asset \"{assetKey}\" cannot be resolved here");
            try
            {
                // The resolver receives the member's type and so knows what kind of value is
                // wanted. A key that is a number makes GetString throw, which the catch below
                // reports with the place.
                var asset = _assets.Resolve(assetKey.GetString() ?? "", type);
                // A text asset set into a text field is pack data like any other text: no paths or addresses.
                if (_rules.IsPack && asset is string text && SceneDataRules.IsPathOrAddress(text))
                    throw new SceneDataException($"{where}: asset \"{assetKey.GetString()}\" holds \"{Shorten(text)}\", a path or an address, which pack data may not give");
                return asset;
            }
            catch (Exception e) when (e is not SceneDataException)
            {
                throw new SceneDataException($"{where}: asset \"{assetKey}\": {e.Message}", e);
            }
        }

        if (type == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.String) throw Wrong(where, "a text");
            var text = v.GetString()!;
            CheckPackText(text, where);
            return text;
        }
        if (type == typeof(bool)) return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Wrong(where, "true or false") };
        // TryGetInt32 refuses fractions and values out of range, so 2.5 and 3000000000 both fail
        // here; the second fits a long member.
        if (type == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Wrong(where, "a whole number");
        if (type == typeof(long)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l : throw Wrong(where, "a whole number");
        if (type == typeof(float)) return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Wrong(where, "a number");
        if (type == typeof(double)) return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Wrong(where, "a number");
        if (type.IsEnum)
        {
            // Names are case-sensitive. TryParse also accepts digits and comma-separated names, so
            // IsDefined is needed to refuse results that match no declared value.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), false, out var e) && Enum.IsDefined(type, e!)) return e;
            // A number is not tested against the declared values, so flags of 1 and 4 can be given
            // together as 5.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return Enum.ToObject(type, n);
            throw Wrong(where, $"one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector2)) return new Vector2(Numbers(v, 2, where));
        if (type == typeof(Vector3)) { var n = Numbers(v, 3, where); return new Vector3(n[0], n[1], n[2]); }
        if (type == typeof(Vector4)) { var n = Numbers(v, 4, where); return new Vector4(n[0], n[1], n[2], n[3]); }
        // Rotations are given as three Euler angles in degrees, not four quaternion parts: [0, 90,
        // 0] turns +z onto +x.
        if (type == typeof(Quaternion)) { var n = Numbers(v, 3, where); return Rotations.FromEuler(n[0], n[1], n[2]); }
        if (SelfReadingValue(type) is { } read)
        {
            // FromSceneData receives only the value and its place, not the rules, so the pack
            // limits on texts have to be applied before it is called.
            CheckPackTexts(v, where);
            return read(v, where);
        }
        if (type == typeof(SceneObject)) return Object(v, where);
        // Covers Component and its subclasses; the member's type then decides which component of
        // the object is taken.
        if (typeof(Component).IsAssignableFrom(type)) return ComponentRef(v, type, where);
        if (type == typeof(UiEvent)) return Event(v, where);
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            // The entries arrive as objects already converted to the element type, so SetValue can
            // store them in the typed array. Nested lists such as [[1, 2], [3]] work because each
            // entry passes through Convert again.
            var items = List(v, type.GetElementType()!, where);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (var k = 0; k < items.Count; k++) array.SetValue(items[k], k);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            // The non-generic IList allows adding entries without knowing the element type at
            // compile time.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in List(v, type.GetGenericArguments()[0], where)) list.Add(item);
            return list;
        }
        throw new SceneDataException($"{where}: values of type {type.Name} cannot be set from scene data");
    }

    /// <summary>The reader of a type that implements <see cref="ISceneDataValue{TSelf}"/>, or null.</summary>
    private static Func<JsonElement, string, object?>? SelfReadingValue(Type type)
    {
        // Only a type that implements the interface for itself counts. One that inherits it from a
        // base class, with the base as the type argument, would break the constraint of ReadSelf.
        if (!type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ISceneDataValue<>) && i.GetGenericArguments()[0] == type)) return null;
        var method = typeof(FieldWriter).GetMethod(nameof(ReadSelf), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        return (v, where) =>
        {
            try
            {
                return method.Invoke(null, [v, where]);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Invoke wraps what the reader throws. Rethrowing the inner exception with its
                // stack lets the catch clauses in Set see the real type; the throw after it only
                // satisfies the compiler.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                throw;
            }
        };
    }

    /// <summary>
    /// A static interface member can be called only through a type parameter, which is why
    /// reflection goes by way of this generic method.
    /// </summary>
    private static T ReadSelf<T>(JsonElement v, string where) where T : ISceneDataValue<T> => T.FromSceneData(v, where);

    private List<object?> List(JsonElement v, Type element, string where)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Wrong(where, "a list");
        // Checked before any entry is converted, and for each nested list on its own.
        if (_rules.IsPack && v.GetArrayLength() > SceneDataRules.MaxListLength)
            throw new SceneDataException($"{where}: more than {SceneDataRules.MaxListLength} entries");
        var result = new List<object?>();
        var index = 0;
        // The index starts at 0, so an error in the third entry ends its place with [2].
        foreach (var item in v.EnumerateArray()) result.Add(Convert(item, element, $"{where}[{index++}]"));
        return result;
    }

    private SceneObject Object(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("object", out var p) || p.ValueKind != JsonValueKind.String)
            throw Wrong(where, "an object reference {\"object\": \"path\"}");
        return _objects(p.GetString()!) ?? throw new SceneDataException($"{where}: object \"{p.GetString()}\" does not exist");
    }

    private Component ComponentRef(JsonElement v, Type type, string where)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("component", out var p) || p.ValueKind != JsonValueKind.String)
            throw Wrong(where, "a component reference {\"component\": \"path\"}");
        var obj = _objects(p.GetString()!) ?? throw new SceneDataException($"{where}: object \"{p.GetString()}\" does not exist");
        // With several matching components the first in the object's order wins, and a subclass of
        // the member's type matches too.
        return obj.Components.FirstOrDefault(type.IsInstanceOfType)
            ?? throw new SceneDataException($"{where}: object \"{p.GetString()}\" has no {type.Name}");
    }

    private UiEvent Event(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Wrong(where, "a list of bindings");
        if (_rules.IsPack && v.GetArrayLength() > SceneDataRules.MaxListLength)
            throw new SceneDataException($"{where}: more than {SceneDataRules.MaxListLength} bindings");
        // An empty list gives an event with no bindings.
        var result = new UiEvent();
        foreach (var b in v.EnumerateArray())
        {
            if (b.ValueKind != JsonValueKind.Object || !b.TryGetProperty("target", out var target) || target.ValueKind != JsonValueKind.String
                || !b.TryGetProperty("operation", out var op) || op.ValueKind != JsonValueKind.String)
                throw Wrong(where, "bindings {\"target\": \"path\", \"type\": \"Component\", \"operation\": \"Name\", \"argument\": value}");
            var obj = _objects(target.GetString()!) ?? throw new SceneDataException($"{where}: binding target \"{target.GetString()}\" does not exist");
            object targetValue = obj;
            var operation = op.GetString()!;
            if (b.TryGetProperty("type", out var typeName))
            {
                // Compares the component's own class name or data names, so the name of a base
                // class does not match here, unlike in a component reference.
                var component = obj.Components.FirstOrDefault(c => DataNameAttribute.Answers(c.GetType(), typeName.GetString()!))
                    ?? throw new SceneDataException($"{where}: binding target \"{target.GetString()}\" has no {typeName.GetString()}");
                // Looking the operation up while loading makes a misspelt name fail here, with its
                // place, and not when the event fires.
                if (UiEvent.FindOperation(component.GetType(), operation) is null)
                    throw new SceneDataException($"{where}: {typeName.GetString()} has no operation \"{operation}\"");
                targetValue = component;
            }
            else if (operation != "SetActive")
            {
                throw new SceneDataException($"{where}: binding on object \"{target.GetString()}\" needs a \"type\" for operation \"{operation}\"");
            }
            // A missing argument and an explicit null both leave this null.
            object? argument = null;
            if (b.TryGetProperty("argument", out var arg))
            {
                argument = arg.ValueKind switch
                {
                    JsonValueKind.String => PackArgument(arg.GetString()!, where),
                    JsonValueKind.Number => arg.TryGetInt32(out var n) ? n : arg.GetDouble(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Object when arg.TryGetProperty("object", out _) => Object(arg, where),
                    JsonValueKind.Null => null,
                    _ => throw Wrong(where, "a binding argument that is a text, a number, true/false or an object reference"),
                };
            }
            result.Bindings.Add(new UiBinding(targetValue, operation, argument));
        }
        return result;
    }

    private string PackArgument(string text, string where)
    {
        CheckPackText(text, where);
        return text;
    }

    private static float[] Numbers(JsonElement v, int count, string where)
    {
        // The count must match exactly: [1, 2] is refused for a Vector3 and not filled up with a
        // zero.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw Wrong(where, $"{count} numbers");
        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    /// <summary>
    /// Returns the exception and leaves throwing to the caller, so it can stand in throw
    /// expressions inside switches and conditionals.
    /// </summary>
    private static SceneDataException Wrong(string where, string expected) => new($"{where}: expected {expected}");

    internal static string Describe(JsonElement v) => v.ValueKind.ToString().ToLower(CultureInfo.InvariantCulture);
}

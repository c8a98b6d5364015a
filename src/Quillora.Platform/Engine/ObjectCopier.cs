/*
 * Duplicates a scene object subtree in two passes that share one map from each source object or
 * component to its copy. CopyTree first builds the whole tree detached and fills the map; Remap
 * then walks the fields of the copied components and swaps references through it. The second pass
 * must wait for the first, since a field may point to an object that is copied later. The finished
 * root is attached to the engine last, with its references already redirected.
 */
using System.Collections;
using System.Reflection;

namespace Quillora.Platform.Engine;

/// <summary>
/// Copies a template tree: objects, placements and components field by field. A reference to an object or component
/// inside the template points to its copy; references outside stay as they are; lists and arrays are copied so the
/// copy never shares them with the template.
/// </summary>
internal static class ObjectCopier
{
    public static SceneObject Copy(GameEngine engine, SceneObject template, SceneObject? parent)
    {
        // Keys are compared by identity, so two sources that count as equal still get separate
        // copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(engine, template, map);
        foreach (var pair in map)
            if (pair.Value is Component copy) Remap(copy, map);
        engine.Attach(root, parent);
        return root;
    }

    private static SceneObject CopyTree(GameEngine engine, SceneObject source, Dictionary<object, object> map)
    {
        var copy = engine.CreateDetached(source.Name);
        map[source] = copy;
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.SetActiveRaw(source.ActiveSelf);
        copy.Placement.CopyFrom(source.Placement);
        foreach (var c in source.Components)
        {
            // A skipped component gets no map entry, so a reference to it keeps pointing to the
            // template's own component.
            if (!c.IsAlive) continue;
            var cc = c.CloneUnattached();
            map[c] = cc;
            cc.Bind(copy);
            copy.AttachRaw(cc);
        }
        foreach (var child in source.Children)
            copy.AddChildRaw(CopyTree(engine, child, map));
        return copy;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        object? Redirect(object? value) => value is not null && map.TryGetValue(value, out var to) ? to : value;
        for (var t = copy.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
        {
            // Reflection leaves private fields of base classes out of a derived type's list, hence
            // the walk level by level with DeclaredOnly.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.FieldType.IsClass) continue;
                var value = f.GetValue(copy);
                var copied = CopyValue(value, Redirect);
                // Unchanged values come back as the same reference and need no write.
                if (!ReferenceEquals(copied, value)) f.SetValue(copy, copied);
            }
        }
    }

    private static object? CopyValue(object? value, Func<object?, object?> redirect)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                return redirect(value);
            case ICopyAware aware:
                return aware.CopyWith(redirect);
            case Array array when array.Rank == 1:
                // Clone is shallow, so each element still goes through CopyValue to redirect
                // references and copy nested lists.
                var arrayCopy = (Array)array.Clone();
                for (var i = 0; i < arrayCopy.Length; i++) arrayCopy.SetValue(CopyValue(arrayCopy.GetValue(i), redirect), i);
                return arrayCopy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) listCopy.Add(CopyValue(item, redirect));
                return listCopy;
            default:
                return value;
        }
    }
}

namespace Quillora.Platform.Engine.SceneData;

/// <summary>
/// Creates objects from checked scene data in three passes: objects and components, then fields (so references
/// can point anywhere in the data), then attaching, which runs the created/activated calls. Any error before the
/// last pass throws a <see cref="SceneDataException"/> and nothing enters the scene. Data built with a pack's assets
/// follows the pack rules (<see cref="SceneDataRules"/>), however it was read.
/// </summary>
public static class SceneBuilder
{
    /// <summary>
    /// Builds <paramref name="nodes"/> as roots (or children of <paramref name="parent"/>); returns the created roots in order.
    /// With <paramref name="attach"/> false the roots stay detached templates, for content packs.
    /// </summary>
    public static IReadOnlyList<SceneObject> Build(GameEngine engine, IReadOnlyList<ObjectNode> nodes, string source,
        IAssetResolver? assets = null, SceneObject? parent = null, bool attach = true)
    {
        var byPath = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var made = new List<(ObjectNode Node, List<Component> Components)>();
        var roots = nodes.Select(n => Create(engine, n, null, byPath, made)).ToList();

        var rules = assets is IPackAssetResolver pack ? SceneDataRules.ForPack(pack.PackLabel) : SceneDataRules.AppScene;
        var writer = new FieldWriter(path => byPath.GetValueOrDefault(path.Trim('/')), assets, rules);
        foreach (var (node, components) in made)
        {
            for (var i = 0; i < node.Components.Count; i++)
            {
                var data = node.Components[i];
                var where = $"{source}: object \"{node.Path}\": component {data.Type.Name}";
                if (rules.RefusalFor(data.Type) is { } refusal) throw new SceneDataException($"{where} {refusal}");
                foreach (var (name, value) in data.Fields) writer.Set(components[i], name, value, where);
            }
        }

        if (attach)
            foreach (var root in roots) engine.Attach(root, parent);
        return roots;
    }

    private static SceneObject Create(GameEngine engine, ObjectNode node, SceneObject? parent,
        Dictionary<string, SceneObject> byPath, List<(ObjectNode, List<Component>)> made)
    {
        var obj = engine.CreateDetached(node.Name);
        obj.Tag = node.Tag;
        obj.Layer = node.Layer;
        obj.SetActiveRaw(node.Active);
        obj.Placement.LocalPosition = node.Position;
        obj.Placement.LocalRotation = node.Rotation;
        obj.Placement.LocalScale = node.Scale;
        parent?.AddChildRaw(obj);
        byPath.TryAdd(node.Path, obj);
        var components = new List<Component>();
        foreach (var data in node.Components)
        {
            foreach (var companion in RequiresAttribute.CompanionsOf(data.Type))
                if (obj.Get(companion) is null && node.Components.All(c => !companion.IsAssignableFrom(c.Type))) AddRaw(obj, companion);
            components.Add(AddRaw(obj, data.Type));
        }
        made.Add((node, components));
        foreach (var child in node.Children) Create(engine, child, obj, byPath, made);
        return obj;
    }

    private static Component AddRaw(SceneObject obj, Type type)
    {
        var component = (Component)Activator.CreateInstance(type)!;
        component.Bind(obj);
        obj.AttachRaw(component);
        return component;
    }
}

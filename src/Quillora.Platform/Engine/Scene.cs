namespace Quillora.Platform.Engine;

/// <summary>A loaded scene: its name and its root objects in order. Its objects go when the next scene replaces it.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }

    /// <summary>True while this is the engine's active scene.</summary>
    public bool IsLive { get; internal set; }

    public List<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject obj)
    {
        _roots.Add(obj);
        obj.SetSceneRecursive(this);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    /// <summary>Every object of the scene, depth-first, inactive ones included.</summary>
    public IEnumerable<SceneObject> AllObjects() => _roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    public override string ToString() => $"scene \"{Name}\"";
}

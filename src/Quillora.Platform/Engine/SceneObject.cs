namespace Quillora.Platform.Engine;

/// <summary>
/// A node of a scene: name, tag, layer, active flag, a place in the hierarchy, a <see cref="Placement"/>
/// and its components. Made through <see cref="GameEngine.CreateObject"/> or copied from a template.
/// </summary>
public sealed class SceneObject
{
    /// <summary>Layers 0..31; objects on this one are skipped by ray casts.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Tag of objects that carry none.</summary>
    public const string Untagged = "Untagged";

    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    internal SceneObject(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
        Placement = new Placement(this);
    }

    public GameEngine Engine { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Layer 0..31, used by camera culling masks and ray casts.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), $"layer {value} is outside 0..31");
    }

    public Placement Placement { get; }

    public SceneObject? Parent { get; private set; }

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene? Scene { get; internal set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>False once removed; a removed object is never used again.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active, and part of a live scene.</summary>
    public bool ActiveInHierarchy => _activeSelf && IsAlive && (Parent?.ActiveInHierarchy ?? Scene is { IsLive: true });

    /// <summary>Shows or hides the object; components below get their activated/deactivated calls at once.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || !IsAlive) return;
        var before = ActiveInHierarchy;
        _activeSelf = active;
        Engine.Lifecycle.HierarchyActivityChanged(this, before);
    }

    /// <summary>The path from the scene root, names joined with "/".</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>Puts the object under a new parent (null: a root of its scene) as the last child.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"\"{Name}\" cannot become a child of its own descendant \"{parent!.Name}\"");
        var before = ActiveInHierarchy;
        var position = Placement.Position;
        var rotation = Placement.Rotation;
        DetachFromParent();
        if (parent is null)
        {
            (Scene ?? Engine.SceneForNewObjects).AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
            Parent = parent;
            SetSceneRecursive(parent.Scene);
        }
        if (keepWorldPose) Placement.SetWorldPose(position, rotation);
        Engine.Lifecycle.HierarchyActivityChanged(this, before);
    }

    /// <summary>Index among the parent's children (or the scene's roots).</summary>
    public int SiblingIndex => Parent is not null ? Parent._children.IndexOf(this) : Scene?.Roots.IndexOf(this) ?? -1;

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>The direct or deeper child at a path such as "A/B" (inactive ones included).</summary>
    public SceneObject? FindChild(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node._children.FirstOrDefault(c => c.Name == part);
            if (node is null) return null;
        }
        return node;
    }

    /// <summary>Adds a component (and the companions it requires); its created/activated calls run at once when active.</summary>
    public T Add<T>() where T : Component, new() => (T)Add(typeof(T));

    /// <summary>Adds a component of a registered or known type.</summary>
    public Component Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        foreach (var required in RequiresAttribute.CompanionsOf(type))
            if (Get(required) is null) Add(required);
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    internal void Attach(Component component)
    {
        component.Bind(this);
        _components.Add(component);
        Engine.Lifecycle.ComponentAttached(component);
    }

    /// <summary>The first component of a kind on this object, or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public Component? Get(Type type) => _components.FirstOrDefault(c => type.IsInstanceOfType(c) && c.IsAlive);

    /// <summary>Every component of a kind on this object.</summary>
    public IEnumerable<T> GetAll<T>() where T : class => _components.Where(c => c.IsAlive).OfType<T>();

    /// <summary>
    /// The first component of a kind under this object: on the object itself, else on its active descendants,
    /// depth-first in sibling order; null if none.
    /// </summary>
    public T? FindFirstBelow<T>() where T : class
    {
        var own = Get<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            if (!child.ActiveSelf) continue;
            var found = child.FindFirstBelow<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of a kind on this object and its descendants, depth-first.</summary>
    public IEnumerable<T> FindAllBelow<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in GetAll<T>()) yield return c;
        foreach (var child in _children.ToArray())
        {
            if (!includeInactive && !child.ActiveSelf) continue;
            foreach (var c in child.FindAllBelow<T>(includeInactive)) yield return c;
        }
    }

    /// <summary>This object and every descendant, depth-first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
            foreach (var d in child.SelfAndDescendants()) yield return d;
    }

    /// <summary>Removes the object, its children and components; each gets its deactivated and removed calls.</summary>
    public void Remove()
    {
        if (!IsAlive) return;
        var wasActive = ActiveInHierarchy;
        foreach (var child in _children.ToArray()) child.Remove();
        if (wasActive) Engine.Lifecycle.Deactivating(this);
        foreach (var c in _components.ToArray()) Engine.Lifecycle.Removing(c);
        DetachFromParent();
        IsAlive = false;
    }

    internal void RemoveComponent(Component component)
    {
        Engine.Lifecycle.Removing(component);
        _components.Remove(component);
    }

    private void DetachFromParent()
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            Scene?.RemoveRoot(this);
        }
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in _children) child.SetSceneRecursive(scene);
    }

    internal void AddChildRaw(SceneObject child)
    {
        _children.Add(child);
        child.Parent = this;
        child.SetSceneRecursive(Scene);
    }

    internal void SetActiveRaw(bool active) => _activeSelf = active;

    /// <summary>Adds an already-bound component without life-cycle calls (copying and scene building).</summary>
    internal void AttachRaw(Component component) => _components.Add(component);

    public override string ToString() => $"SceneObject \"{Path}\"";
}

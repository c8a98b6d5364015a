using Quillora.Platform.Engine;

namespace Quillora.Platform.Physics;

/// <summary>
/// The engine's colliders and ray casts, stepping on the engine's fixed time step. Casts always see the colliders'
/// current poses. Made on first use.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<BoxCollider> _colliders = new();

    private PhysicsWorld(GameEngine engine)
    {
        Engine = engine;
        engine.PhysicsStepping += Step;
    }

    /// <summary>The engine's physics world, made the first time it is asked for.</summary>
    public static PhysicsWorld Of(GameEngine engine)
    {
        var existing = engine.Services.Find<PhysicsWorld>();
        if (existing is not null) return existing;
        var made = new PhysicsWorld(engine);
        engine.Services.Set(made);
        return made;
    }

    public GameEngine Engine { get; }

    /// <summary>Live colliders in the order they became live.</summary>
    public IReadOnlyList<BoxCollider> Colliders => _colliders;

    /// <summary>Fixed steps run since the world was made.</summary>
    public long StepCount { get; private set; }

    /// <summary>Raised on every fixed step, before the components' physics-step calls.</summary>
    public event Action? Stepped;

    internal void Add(BoxCollider collider)
    {
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
    }

    internal void Remove(BoxCollider collider) => _colliders.Remove(collider);

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/>, skipping colliders on the
    /// ignore-raycast layer and layers outside <paramref name="layerMask"/>; false when none is hit.
    /// </summary>
    public bool CastRay(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        var best = float.PositiveInfinity;
        foreach (var c in _colliders)
        {
            var layer = c.Owner.Layer;
            if (layer == SceneObject.IgnoreRaycastLayer || (layerMask & (1 << layer)) == 0) continue;
            if (!c.IsActiveAndEnabled) continue;
            if (!c.Intersect(ray, maxDistance, out var distance, out var point, out var normal) || distance >= best) continue;
            best = distance;
            hit = new RayHit(c, point, distance, normal);
        }
        return hit.HasHit;
    }

    /// <summary>Every collider along the ray, nearest first, with the same rules as <see cref="CastRay"/>.</summary>
    public IReadOnlyList<RayHit> CastRayAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        var hits = new List<RayHit>();
        foreach (var c in _colliders)
        {
            var layer = c.Owner.Layer;
            if (layer == SceneObject.IgnoreRaycastLayer || (layerMask & (1 << layer)) == 0 || !c.IsActiveAndEnabled) continue;
            if (c.Intersect(ray, maxDistance, out var distance, out var point, out var normal)) hits.Add(new RayHit(c, point, distance, normal));
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    private void Step()
    {
        StepCount++;
        Stepped?.Invoke();
    }
}

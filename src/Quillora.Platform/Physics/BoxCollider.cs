using System.Numerics;
using Quillora.Platform.Engine;

namespace Quillora.Platform.Physics;

/// <summary>
/// A box that ray casts can hit: <see cref="Size"/> around <see cref="Center"/> in its object's own space (so it
/// turns and scales with the object), on the object's layer. Only live (active, enabled) colliders are hit.
/// </summary>
public sealed class BoxCollider : Component, ISwitchableContent
{
    /// <summary>Edge lengths in the object's own units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Centre of the box in the object's own space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Takes a UI rectangle's size (width, height in the object's units) with a depth, centred on the object.</summary>
    public void FitRectangle(float width, float height, float depth = 1f)
    {
        Size = new Vector3(width, height, depth);
        Center = Vector3.Zero;
    }

    /// <summary>The object's layer (ray casts skip <see cref="SceneObject.IgnoreRaycastLayer"/>).</summary>
    public int Layer => Owner.Layer;

    protected override void OnActivated() => PhysicsWorld.Of(Engine).Add(this);

    protected override void OnDeactivated() => PhysicsWorld.Of(Engine).Remove(this);

    /// <summary>Distance along the ray to the box's surface and the world hit point; false when the ray misses it.</summary>
    public bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0;
        point = default;
        normal = default;
        var toLocal = Placement.WorldToLocal;
        var toWorld = Placement.LocalToWorld;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var half = Vector3.Abs(Size) * 0.5f;
        var min = Center - half;
        var max = Center + half;

        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        var nearAxis = -1;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tNear)
            {
                tNear = t1;
                nearAxis = axis;
            }
            tFar = Math.Min(tFar, t2);
            if (tNear > tFar) return false;
        }
        if (tFar < 0) return false;
        // A ray starting inside the box hits it where it starts, as the engine's casts report.
        var t = Math.Max(tNear, 0f);
        var localPoint = origin + direction * t;
        point = Vector3.Transform(localPoint, toWorld);
        distance = Vector3.Distance(point, ray.Origin);
        if (distance > maxDistance) return false;
        if (nearAxis >= 0 && tNear >= 0)
        {
            var n = Vector3.Zero;
            n[nearAxis] = direction[nearAxis] > 0 ? -1 : 1;
            var worldNormal = Vector3.TransformNormal(n, Matrix4x4.Transpose(toLocal));
            normal = worldNormal.LengthSquared() > 0 ? Vector3.Normalize(worldNormal) : n;
        }
        else
        {
            normal = -ray.Direction;
        }
        return true;
    }
}

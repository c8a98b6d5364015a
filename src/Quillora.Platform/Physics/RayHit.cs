using System.Numerics;

namespace Quillora.Platform.Physics;

/// <summary>What a ray cast hit: the collider (null when nothing), the world point, the distance from the ray's origin and the surface normal.</summary>
public readonly record struct RayHit(BoxCollider? Collider, Vector3 Point, float Distance, Vector3 Normal)
{
    /// <summary>True when something was hit.</summary>
    public bool HasHit => Collider is not null;
}

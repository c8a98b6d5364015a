using Quillora.Platform.Engine;
using Quillora.Platform.Physics;

namespace Quillora.Platform.Rendering;

/// <summary>Ready-made objects of a built-in shape: a mesh holder, a mesh renderer with a white lit material, and a box collider around the shape.</summary>
public static class PrimitiveObjects
{
    /// <summary>Makes an active object of a shape (named after it unless <paramref name="name"/> is given) under <paramref name="parent"/>.</summary>
    public static SceneObject Create(GameEngine engine, PrimitiveShape shape, string? name = null, SceneObject? parent = null)
    {
        var mesh = shape switch
        {
            PrimitiveShape.Quad => MeshPrimitives.Quad(),
            PrimitiveShape.Cube => MeshPrimitives.Cube(),
            _ => MeshPrimitives.Plane(),
        };
        var obj = engine.CreateObject(name ?? shape.ToString(), parent);
        obj.Add<MeshHolder>().Mesh = mesh;
        var renderer = obj.Add<MeshRenderer>();
        if (renderer.Material is null) renderer.Material = Material.WithShader(ShaderRegistry.Lit, obj.Name);
        var collider = obj.Add<BoxCollider>();
        collider.Size = mesh.Bounds.Size;
        collider.Center = mesh.Bounds.Center;
        return obj;
    }
}

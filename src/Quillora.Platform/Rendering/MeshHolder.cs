using Quillora.Platform.Engine;

namespace Quillora.Platform.Rendering;

/// <summary>Holds the mesh that the <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshHolder : Component
{
    /// <summary>The mesh, shared by reference (several holders may show the same mesh).</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>For scene data: "Quad", "Cube" or "Plane" puts a new primitive mesh here at creation.</summary>
    public string Primitive { get; set; } = "";

    protected override void OnCreated()
    {
        if (Mesh is not null || Primitive.Length == 0) return;
        Mesh = Primitive switch
        {
            "Quad" => MeshPrimitives.Quad(),
            "Cube" => MeshPrimitives.Cube(),
            "Plane" => MeshPrimitives.Plane(),
            _ => null,
        };
        if (Mesh is null) Log.Error($"\"{Owner.Path}\": unknown primitive \"{Primitive}\" (Quad, Cube or Plane)");
    }
}

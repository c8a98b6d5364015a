using System.Numerics;

namespace Quillora.ContentBuilder.Models;

/// <summary>One object of a model: a name, a transform, an optional mesh and children in order.</summary>
public sealed class ModelNode(string name)
{
    /// <summary>Name of the node; animation tracks address nodes by the path of these names.</summary>
    public string Name { get; } = name;

    /// <summary>Index of the node's mesh in the scene, if it has one.</summary>
    public int? Mesh { get; set; }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 Translation { get; set; }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>Child nodes in sibling order.</summary>
    public List<ModelNode> Children { get; } = [];
}

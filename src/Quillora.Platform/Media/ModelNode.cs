using System.Numerics;

namespace Quillora.Platform.Media;

/// <summary>
/// A node of the model's tree: its transform relative to its parent (System.Numerics row-vector
/// convention, v' = v × M, translation in M41..M43, already in our left-handed axes), its meshes and its children.
/// </summary>
public sealed class ModelNode
{
    public ModelNode(string name, Matrix4x4 localTransform, IReadOnlyList<int> meshIndices, IReadOnlyList<ModelNode> children)
    {
        Name = name;
        LocalTransform = localTransform;
        MeshIndices = meshIndices;
        Children = children;
    }

    /// <summary>The node's name in the file (may be empty).</summary>
    public string Name { get; }

    /// <summary>Transform relative to the parent node.</summary>
    public Matrix4x4 LocalTransform { get; }

    /// <summary>Indices into <see cref="ModelData.Meshes"/> drawn at this node (one per glTF primitive).</summary>
    public IReadOnlyList<int> MeshIndices { get; }

    /// <summary>Child nodes in file order.</summary>
    public IReadOnlyList<ModelNode> Children { get; }
}

using System.Numerics;

namespace Quillora.Platform.Media;

/// <summary>A mesh placed in the model: the tree flattened, with the node's transform relative to the model's root.</summary>
public readonly record struct ModelInstance(int MeshIndex, Matrix4x4 ModelTransform, string NodeName);

namespace Quillora.Platform.Media;

/// <summary>A loaded 3D model: meshes, materials, the node tree of its scene and the same tree flattened into instances.</summary>
public sealed class ModelData
{
    public ModelData(string name, IReadOnlyList<ModelMesh> meshes, IReadOnlyList<ModelMaterial> materials,
        IReadOnlyList<ModelNode> roots, IReadOnlyList<ModelInstance> instances, IReadOnlyList<string> warnings)
    {
        Name = name;
        Meshes = meshes;
        Materials = materials;
        Roots = roots;
        Instances = instances;
        Warnings = warnings;
    }

    /// <summary>The model's name: its file name without extension.</summary>
    public string Name { get; }

    /// <summary>Every drawable part, one per glTF primitive of triangles.</summary>
    public IReadOnlyList<ModelMesh> Meshes { get; }

    /// <summary>Materials in file order; meshes refer to them by index.</summary>
    public IReadOnlyList<ModelMaterial> Materials { get; }

    /// <summary>The root nodes of the model's scene.</summary>
    public IReadOnlyList<ModelNode> Roots { get; }

    /// <summary>Each mesh use in the scene with its transform relative to the model's root, in depth-first order.</summary>
    public IReadOnlyList<ModelInstance> Instances { get; }

    /// <summary>What was left out while loading (a texture that could not be decoded, a primitive that is not triangles), for the caller's log.</summary>
    public IReadOnlyList<string> Warnings { get; }
}

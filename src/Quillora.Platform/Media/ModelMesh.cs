using System.Numerics;

namespace Quillora.Platform.Media;

/// <summary>
/// One drawable part of a model with one material, in our left-handed axes (+x right, +y up, +z forward).
/// Triangles wind clockwise seen from their front. Normals and texture coordinates have one entry per position.
/// </summary>
public sealed class ModelMesh
{
    public ModelMesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] texCoords, int[] indices, int materialIndex)
    {
        if (normals.Length != positions.Length || texCoords.Length != positions.Length)
            throw new ArgumentException($"mesh \"{name}\" has {positions.Length} positions but {normals.Length} normals and {texCoords.Length} texture coordinates");
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh \"{name}\" has {indices.Length} indices, not whole triangles");
        foreach (var index in indices)
            if ((uint)index >= (uint)positions.Length) throw new ArgumentException($"mesh \"{name}\" has index {index} outside its {positions.Length} vertices");
        Name = name;
        Positions = positions;
        Normals = normals;
        TexCoords = texCoords;
        Indices = indices;
        MaterialIndex = materialIndex;
    }

    /// <summary>The glTF mesh name, with "#n" added for its n-th primitive after the first.</summary>
    public string Name { get; }

    /// <summary>Vertex positions in the mesh's own space.</summary>
    public Vector3[] Positions { get; }

    /// <summary>Unit vertex normals (flat ones computed when the file has none).</summary>
    public Vector3[] Normals { get; }

    /// <summary>Texture coordinates of set 0, with v = 0 at the top row of the image (as ImageData's row 0); zero when absent.</summary>
    public Vector2[] TexCoords { get; }

    /// <summary>Triangle list, three vertex indices per triangle.</summary>
    public int[] Indices { get; }

    /// <summary>Index into <see cref="ModelData.Materials"/>, or -1 for the default material (plain white).</summary>
    public int MaterialIndex { get; }
}

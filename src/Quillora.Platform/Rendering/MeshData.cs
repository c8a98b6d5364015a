using System.Numerics;

namespace Quillora.Platform.Rendering;

/// <summary>A mesh's arrays as a drawing backend reads them (texture coordinates, colours and normals may be empty).</summary>
public readonly record struct MeshData(Vector3[] Vertices, Vector2[] TextureCoordinates, Color4[] Colors, Vector3[] Normals, int[] Triangles);

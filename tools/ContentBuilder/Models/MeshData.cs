namespace Quillora.ContentBuilder.Models;

/// <summary>Triangles of one primitive: positions and normals (x, y, z per vertex) and 16-bit indices.</summary>
public sealed record MeshData(float[] Positions, float[] Normals, ushort[] Indices);

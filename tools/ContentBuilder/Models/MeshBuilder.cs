using System.Numerics;

namespace Quillora.ContentBuilder.Models;

/// <summary>Collects vertices and triangles of one primitive.</summary>
internal sealed class MeshBuilder
{
    private readonly List<float> _positions = [];
    private readonly List<float> _normals = [];
    private readonly List<ushort> _indices = [];

    private int Count => _positions.Count / 3;

    /// <summary>Adds a vertex with its normal.</summary>
    public void Vertex(Vector3 p, Vector3 n)
    {
        _positions.AddRange([p.X, p.Y, p.Z]);
        _normals.AddRange([n.X, n.Y, n.Z]);
    }

    /// <summary>Adds a triangle of three vertex indices, counter-clockwise seen from outside.</summary>
    public void Triangle(int a, int b, int c) => _indices.AddRange([(ushort)a, (ushort)b, (ushort)c]);

    /// <summary>Adds a flat quad of four new vertices.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        var first = Count;
        Vertex(a, n);
        Vertex(b, n);
        Vertex(c, n);
        Vertex(d, n);
        Triangle(first, first + 1, first + 2);
        Triangle(first, first + 2, first + 3);
    }

    /// <summary>Adds a flat triangle of three new vertices.</summary>
    public void Flat(Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        var first = Count;
        Vertex(a, n);
        Vertex(b, n);
        Vertex(c, n);
        Triangle(first, first + 1, first + 2);
    }

    /// <summary>The collected mesh.</summary>
    public MeshData ToMesh() => new([.. _positions], [.. _normals], [.. _indices]);
}

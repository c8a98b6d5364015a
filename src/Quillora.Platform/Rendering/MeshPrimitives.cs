using System.Numerics;

namespace Quillora.Platform.Rendering;

/// <summary>
/// Built-in meshes. Left-handed: a quad faces −z (towards a camera that looks along +z at it); front faces wind
/// clockwise seen from the front. Texture coordinate (0, 0) is at the bottom left of each face.
/// </summary>
public static class MeshPrimitives
{
    /// <summary>Side of the plane primitive in units, and its grid cells per side.</summary>
    public const float PlaneSide = 10f;

    public const int PlaneCells = 10;

    /// <summary>A 1 × 1 square in the xy plane, centred on the origin, facing −z.</summary>
    public static Mesh Quad()
    {
        var mesh = new Mesh("Quad")
        {
            Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)],
        };
        mesh.TextureCoordinates = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        mesh.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        mesh.Triangles = [0, 2, 1, 2, 3, 1];
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A 1 × 1 × 1 cube centred on the origin, four vertices per face so each face has its own normal.</summary>
    public static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        // Each face: its outward normal and the face's right and up directions as seen from outside.
        (Vector3 N, Vector3 R, Vector3 U)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        ];
        foreach (var (n, r, u) in faces)
        {
            var start = vertices.Count;
            var centre = n * 0.5f;
            vertices.AddRange([centre - r * 0.5f - u * 0.5f, centre + r * 0.5f - u * 0.5f, centre - r * 0.5f + u * 0.5f, centre + r * 0.5f + u * 0.5f]);
            normals.AddRange([n, n, n, n]);
            uv.AddRange([new(0, 0), new(1, 0), new(0, 1), new(1, 1)]);
            triangles.AddRange([start, start + 2, start + 1, start + 2, start + 3, start + 1]);
        }
        var mesh = new Mesh("Cube") { Vertices = vertices.ToArray() };
        mesh.Normals = normals.ToArray();
        mesh.TextureCoordinates = uv.ToArray();
        mesh.Triangles = triangles.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A <see cref="PlaneSide"/> × <see cref="PlaneSide"/> grid in the xz plane, facing +y.</summary>
    public static Mesh Plane()
    {
        const int n = PlaneCells + 1;
        var vertices = new Vector3[n * n];
        var uv = new Vector2[n * n];
        var normals = new Vector3[n * n];
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++)
            {
                var u = (float)j / PlaneCells;
                var v = (float)i / PlaneCells;
                vertices[i * n + j] = new((u - 0.5f) * PlaneSide, 0, (v - 0.5f) * PlaneSide);
                uv[i * n + j] = new(u, v);
                normals[i * n + j] = Vector3.UnitY;
            }
        }
        var triangles = new List<int>();
        for (var i = 0; i < PlaneCells; i++)
        {
            for (var j = 0; j < PlaneCells; j++)
            {
                var a = i * n + j;
                triangles.AddRange([a, a + n, a + 1, a + n, a + n + 1, a + 1]);
            }
        }
        var mesh = new Mesh("Plane") { Vertices = vertices };
        mesh.TextureCoordinates = uv;
        mesh.Normals = normals;
        mesh.Triangles = triangles.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }
}

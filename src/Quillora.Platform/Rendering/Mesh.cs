using System.Numerics;

namespace Quillora.Platform.Rendering;

/// <summary>
/// Triangles to draw: vertex positions with optional texture coordinates, colours and normals (one entry per
/// vertex), and a triangle list of vertex indices. After <see cref="Upload"/> with "no longer readable" the data
/// belong to the renderer alone: reading them from code throws.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color4[] _colors = [];
    private Vector3[] _normals = [];
    private int[] _triangles = [];

    public Mesh(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>False once uploaded and marked no longer readable.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Grows with every change, so a backend knows when to upload again.</summary>
    public int Revision { get; private set; }

    /// <summary>The backend's own object for this mesh, set and read by the backend only.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>The box around the vertices as of the last <see cref="RecalculateBounds"/>.</summary>
    public MeshBounds Bounds { get; private set; }

    public int VertexCount => _vertices.Length;

    public int IndexCount => _triangles.Length;

    /// <summary>Vertex positions; setting them drops texture coordinates, colours and normals of another length.</summary>
    public Vector3[] Vertices
    {
        get => Readable(_vertices);
        set
        {
            Writable();
            _vertices = value ?? [];
            if (_uv.Length != _vertices.Length) _uv = [];
            if (_colors.Length != _vertices.Length) _colors = [];
            if (_normals.Length != _vertices.Length) _normals = [];
            Revision++;
        }
    }

    /// <summary>Texture coordinates, (0, 0) at the bottom left of the texture; empty or one per vertex.</summary>
    public Vector2[] TextureCoordinates
    {
        get => Readable(_uv);
        set => _uv = Matching(value, "texture coordinates");
    }

    /// <summary>Vertex colours (multiplied with the material's colour); empty or one per vertex.</summary>
    public Color4[] Colors
    {
        get => Readable(_colors);
        set => _colors = Matching(value, "colours");
    }

    /// <summary>Unit normals for lit shaders; empty or one per vertex.</summary>
    public Vector3[] Normals
    {
        get => Readable(_normals);
        set => _normals = Matching(value, "normals");
    }

    /// <summary>Triangle list: three vertex indices per triangle, each below <see cref="VertexCount"/>.</summary>
    public int[] Triangles
    {
        get => Readable(_triangles);
        set
        {
            Writable();
            value ??= [];
            if (value.Length % 3 != 0) throw new ArgumentException($"mesh \"{Name}\": {value.Length} indices do not make whole triangles");
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"mesh \"{Name}\": index {i} is outside its {_vertices.Length} vertices");
            _triangles = value;
            Revision++;
        }
    }

    /// <summary>Sets <see cref="Bounds"/> to the box around the current vertices.</summary>
    public void RecalculateBounds() => Bounds = MeshBounds.Of(_vertices);

    /// <summary>Hands the data to the renderer (uploaded before the next draw); optionally marks the mesh no longer readable.</summary>
    public void Upload(bool markNoLongerReadable)
    {
        Revision++;
        if (markNoLongerReadable) IsReadable = false;
    }

    /// <summary>The data as the backend uploads them, readable or not.</summary>
    public MeshData ReadForBackend() => new(_vertices, _uv, _colors, _normals, _triangles);

    private T[] Readable<T>(T[] data) =>
        IsReadable ? data : throw new InvalidOperationException($"mesh \"{Name}\" was uploaded as no longer readable");

    private void Writable()
    {
        if (!IsReadable) throw new InvalidOperationException($"mesh \"{Name}\" was uploaded as no longer readable");
    }

    private T[] Matching<T>(T[]? value, string what)
    {
        Writable();
        value ??= [];
        if (value.Length != 0 && value.Length != _vertices.Length)
            throw new ArgumentException($"mesh \"{Name}\" has {_vertices.Length} vertices but {value.Length} {what}");
        Revision++;
        return value;
    }
}

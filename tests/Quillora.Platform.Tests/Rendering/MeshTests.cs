/*
 * Checks the rules Mesh enforces on its arrays, the shapes of the built-in primitives, and how
 * materials derive their colour and find their shaders. The tests need no engine: they build
 * objects directly and read them back.
 */
using System.Numerics;
using Quillora.Platform.Rendering;

namespace Quillora.Platform.Tests.Rendering;

public sealed class MeshTests
{
    [Fact]
    public void UploadedMeshIsNoLongerReadableButKeepsItsCountsAndBounds()
    {
        var mesh = new Mesh("Grid") { Vertices = [new(-1, -2, 0), new(3, 1, 0), new(0, 4, 0)] };
        mesh.Triangles = [0, 1, 2];
        mesh.TextureCoordinates = [new(0, 0), new(1, 0), new(0, 1)];
        // Bounds are computed while the vertices can still be read. Per axis they run from (-1,
        // -2, 0) to (3, 4, 0), so no single vertex need be a corner.
        mesh.RecalculateBounds();
        mesh.Upload(markNoLongerReadable: true);

        Assert.False(mesh.IsReadable);
        Assert.Throws<InvalidOperationException>(() => mesh.Vertices);
        Assert.Throws<InvalidOperationException>(() => mesh.Triangles = [0, 1, 2]);
        Assert.Equal((3, 3), (mesh.VertexCount, mesh.IndexCount));
        Assert.Equal(new MeshBounds(new(-1, -2, 0), new(3, 4, 0)), mesh.Bounds);
        // The backend's own access still returns the vertices after ordinary reads and writes have
        // begun to throw.
        Assert.Equal(3, mesh.ReadForBackend().Vertices.Length);
    }

    [Fact]
    public void BadIndicesAndMismatchedArraysAreRefused()
    {
        var mesh = new Mesh("Bad") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };

        // Three vertices allow indices 0 to 2, so 3 is out of range. The next two cases fail on
        // length: two indices make no triangle, and one texture coordinate cannot serve three
        // vertices.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
        Assert.Throws<ArgumentException>(() => mesh.TextureCoordinates = [Vector2.Zero]);
    }

    /// <summary>
    /// The cube has 4 vertices for each of 6 faces, so corners are not shared. The plane is a grid
    /// of 10 × 10 squares: 11 × 11 = 121 vertices and 100 × 6 = 600 indices.
    /// </summary>
    [Theory]
    [InlineData("Quad", 4, 6)]
    [InlineData("Cube", 24, 36)]
    [InlineData("Plane", 121, 600)]
    public void PrimitivesHaveTheirShapes(string name, int vertices, int indices)
    {
        var mesh = name switch { "Quad" => MeshPrimitives.Quad(), "Cube" => MeshPrimitives.Cube(), _ => MeshPrimitives.Plane() };

        Assert.Equal((vertices, indices), (mesh.VertexCount, mesh.IndexCount));
        Assert.Equal(vertices, mesh.TextureCoordinates.Length);
        // Front faces wind clockwise seen from the front; in left-handed axes (b − a) × (c − a) then points along the normal.
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var face = Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]);
        Assert.True(Vector3.Dot(face, mesh.Normals[t[0]]) > 0);
    }

    [Fact]
    public void BlackMaskOpacityComesFromAlpha()
    {
        var mask = Material.WithShader(ShaderRegistry.BlackMask);
        mask.SetFloatProperty(Material.AlphaProperty, 0.25f);

        Assert.Equal(new Color4(0, 0, 0, 0.25f), mask.EffectiveColor);
        Assert.NotNull(ShaderRegistry.FindByName("UI/Default"));
        Assert.Null(ShaderRegistry.FindByName("No/Such"));
        // Copying a material shares the shader object and does not clone it.
        Assert.Same(mask.Shader, new Material(mask).Shader);
    }
}

using System.Numerics;
using Quillora.Platform.Rendering;

namespace Veltro.Cardboard;

/// <summary>
/// One eye's correction mesh: a regular grid over the eye's rendered image (the texture coordinates) whose
/// vertices sit where the lens shows those image directions on the screen, in normalised device coordinates
/// of the whole screen. Built once; <see cref="EngineMesh"/> holds the uploaded mesh, the arrays a processor-side
/// copy for checks.
/// </summary>
public sealed class DistortionMesh
{
    // Grid points along each side of the mesh.
    private const int Resolution = 50;

    internal readonly int _resolution = Resolution;

    /// <summary>Builds the mesh from the eye's distortion and its screen and texture viewport parameters.</summary>
    public DistortionMesh(PolynomialRadialDistortion distortion, ViewportParams screenParams, ViewportParams textureParams)
    {
        ArgumentNullException.ThrowIfNull(distortion);
        ArgumentNullException.ThrowIfNull(screenParams);
        ArgumentNullException.ThrowIfNull(textureParams);

        var n = _resolution;
        var vertices = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        var triangles = new int[(n - 1) * (n - 1) * 6];
        var t = 0;
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++)
            {
                var u = (float)j / (n - 1);
                var v = (float)i / (n - 1);
                var p = new Vector2(u * textureParams.Width - textureParams.XEyeOffset, v * textureParams.Height - textureParams.YEyeOffset);
                var q = distortion.DistortInverse(p);
                vertices[n * i + j] = new Vector3(
                    2f * (q.X + screenParams.XEyeOffset) / screenParams.Width - 1f,
                    2f * (q.Y + screenParams.YEyeOffset) / screenParams.Height - 1f,
                    0f);
                uvs[n * i + j] = new Vector2(u, v);
                if (i < n - 1 && j < n - 1)
                {
                    triangles[t++] = n * i + j;
                    triangles[t++] = n * (i + 1) + j;
                    triangles[t++] = n * i + j + 1;
                    triangles[t++] = n * i + j + 1;
                    triangles[t++] = n * (i + 1) + j;
                    triangles[t++] = n * (i + 1) + j + 1;
                }
            }
        }

        Vertices = vertices;
        Triangles = triangles;
        TextureCoordinates = uvs;

        var mesh = new Mesh("Distortion Mesh");
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
        mesh.TextureCoordinates = uvs;
        mesh.RecalculateBounds();
        // The grid never changes once built: the renderer keeps it and the processor copy is locked.
        mesh.Upload(markNoLongerReadable: true);
        EngineMesh = mesh;
    }

    /// <summary>The finished engine mesh, uploaded and no longer readable from code.</summary>
    public Mesh EngineMesh { get; set; }

    /// <summary>2,500 vertices (x, y, 0); vertex 50 × i + j is grid row i (bottom to top), column j (left to right).</summary>
    public Vector3[] Vertices { get; }

    /// <summary>Triangle indices, two triangles per grid cell, 14,406 in all.</summary>
    public int[] Triangles { get; }

    /// <summary>Texture coordinate (j ÷ 49, i ÷ 49) of vertex 50 × i + j.</summary>
    public Vector2[] TextureCoordinates { get; }
}

/*
 * Checks the mesh that warps one eye's image for the lens: its grid layout, its texture
 * coordinates and where its vertices land on the screen. Most tests build the left mesh through
 * LensDistortion from the built-in viewer payload, and one compares it with the right mesh from
 * the same model. The last test constructs the mesh directly with no distortion coefficients,
 * which leaves an affine mapping that can be calculated independently.
 */
using System.Numerics;
using Veltro.Cardboard;

namespace Quillora.Tests.Vr;

public class DistortionMeshTests
{
    private static DistortionMesh DefaultLeftMesh() =>
        new LensDistortion(CardboardPayload.DefaultPayload, 960, 432, 160f).GetDistortionMeshData(CardboardEye.Left);

    /// <summary>
    /// Allows 0.001 in x and y but needs z to be exactly 0, as the mesh is flat.
    /// </summary>
    private static void Near(float x, float y, Vector3 v)
    {
        Assert.True(MathF.Abs(v.X - x) <= 0.001f && MathF.Abs(v.Y - y) <= 0.001f && v.Z == 0f, $"expected ({x}, {y}, 0), got {v}");
    }

    [Fact]
    public void GridHasItsCountsAndIndexOrder()
    {
        var mesh = DefaultLeftMesh();

        Assert.Equal(50, mesh._resolution);
        Assert.Equal(2500, mesh.Vertices.Length);
        Assert.Equal(2500, mesh.TextureCoordinates.Length);
        // 50 points a side make 49 × 49 = 2401 cells, with two triangles or six indices each:
        // 14406.
        Assert.Equal(14406, mesh.Triangles.Length);
        Assert.Equal(2499, mesh.Triangles.Max());
        Assert.Equal(0, mesh.Triangles.Min());
        // A vertex index is 50 · row + column, so 50 is the point one row up from 0. Both
        // triangles of a cell share the edge from 1 to 50 and wind the same way.
        Assert.Equal([0, 50, 1, 1, 50, 51], mesh.Triangles[..6]);
        // The last cell: rows 48 and 49, columns 48 and 49.
        Assert.Equal([2448, 2498, 2449, 2449, 2498, 2499], mesh.Triangles[^6..]);
    }

    [Fact]
    public void TextureCoordinatesRunOverTheImage()
    {
        var uv = DefaultLeftMesh().TextureCoordinates;

        Assert.Equal(new Vector2(0f, 0f), uv[0]);
        Assert.Equal(new Vector2(1f, 0f), uv[49]);
        Assert.Equal(new Vector2(0f, 1f), uv[2450]);
        Assert.Equal(new Vector2(1f, 1f), uv[2499]);
        // Row 2, column 3 is index 103; dividing by 49, not 50, makes the last row and column
        // reach exactly 1.
        Assert.Equal(new Vector2(3f / 49f, 2f / 49f), uv[50 * 2 + 3]);
    }

    [Fact]
    public void CornersOfTheLeftEyeMesh()
    {
        var v = DefaultLeftMesh().Vertices;

        Near(-0.968f, -0.889f, v[0]);
        Near(-0.026f, -0.949f, v[49]);
        Near(-0.968f, 0.889f, v[2450]);
        Near(-0.026f, 0.949f, v[2499]);
    }

    [Fact]
    public void LeftMeshLiesInTheLeftHalfSymmetricAboutTheCentreLine()
    {
        var v = DefaultLeftMesh().Vertices;

        Assert.All(v, p => Assert.InRange(p.X, -1f, 0f));
        for (var i = 0; i < 50; i++)
        {
            for (var j = 0; j < 50; j++)
            {
                var low = v[50 * i + j];
                // Row i is paired with row 49 - i, so row 0 meets row 49.
                var high = v[50 * (49 - i) + j];
                Assert.Equal(low.X, high.X, 1e-4f);
                Assert.Equal(-low.Y, high.Y, 1e-4f);
            }
        }
    }

    [Fact]
    public void RightMeshMirrorsTheLeftOne()
    {
        var model = new LensDistortion(CardboardPayload.DefaultPayload, 960, 432, 160f);
        var left = model.GetDistortionMeshData(CardboardEye.Left).Vertices;
        var right = model.GetDistortionMeshData(CardboardEye.Right).Vertices;

        for (var i = 0; i < 50; i++)
        {
            for (var j = 0; j < 50; j++)
            {
                // Mirroring reverses the columns: left column j matches right column 49 - j, with
                // x negated and y unchanged.
                Assert.Equal(-left[50 * i + j].X, right[50 * i + (49 - j)].X, 1e-4f);
                Assert.Equal(left[50 * i + j].Y, right[50 * i + (49 - j)].Y, 1e-4f);
            }
        }
    }

    [Fact]
    public void WithoutDistortionTheGridStaysRectangular()
    {
        var screen = new ViewportParams(3f, 1.5f, 0.9f, 0.75f);
        // Offsets chosen so that no grid point falls within six tolerances of the lens axis.
        var texture = new ViewportParams(1.6f, 1.4f, 0.97f, 0.71f);
        var mesh = new DistortionMesh(new PolynomialRadialDistortion([]), screen, texture);

        for (var k = 0; k < 2500; k++)
        {
            var uv = mesh.TextureCoordinates[k];
            // Undoes the texture offset to measure from the lens axis, adds the screen offset,
            // then scales the 0 to 1 screen fraction to the -1 to 1 range.
            var x = 2f * (uv.X * texture.Width - texture.XEyeOffset + screen.XEyeOffset) / screen.Width - 1f;
            var y = 2f * (uv.Y * texture.Height - texture.YEyeOffset + screen.YEyeOffset) / screen.Height - 1f;
            Assert.Equal(x, mesh.Vertices[k].X, 1e-5f);
            Assert.Equal(y, mesh.Vertices[k].Y, 1e-5f);
        }
    }
}

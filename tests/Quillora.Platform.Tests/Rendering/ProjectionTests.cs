/*
 * Checks the camera and matrix arithmetic against values worked by hand: the index order of a
 * matrix, the perspective and orthographic projections, and the mapping between world, viewport
 * and screen. The camera tests start from MakeCamera, which sizes the engine's screen and sets the
 * clip planes, and then change pose, viewport or projection before they project a point. Viewport
 * coordinates run from 0 to 1 with y up, while screen pixels count y down from the top. Vectors
 * are compared by distance through VectorComparer, since the products carry rounding.
 */
using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tests.Engine;

namespace Quillora.Platform.Tests.Rendering;

public sealed class ProjectionTests : IDisposable
{
    private const float Tolerance = 1e-4f;
    private readonly GameEngine _engine = TestEngine.Create();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// On the default square screen with 90° the view reaches as far sideways as it is deep, so at
    /// depth 5 the right edge is x = 5. Several tests project points at depth 4 or 5, beyond the
    /// far plane at 3, and so rely on the mapping not clipping.
    /// </summary>
    private Camera MakeCamera(int screenWidth = 100, int screenHeight = 100, float fov = 90f)
    {
        _engine.Screen.SetSize(screenWidth, screenHeight);
        var camera = _engine.CreateObject("Camera").Add<Camera>();
        camera.FieldOfView = fov;
        camera.NearClip = 1f;
        camera.FarClip = 3f;
        return camera;
    }

    /// <summary>
    /// Index 14 is row 2, column 3 (2 + 4·3) and index 11 is its mirror, row 3, column 2 (3 + 4·2).
    /// These two tell a transposed matrix from a right one, which 0 and 5 on the diagonal cannot.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(5, 1, 1)]
    [InlineData(14, 2, 3)]
    [InlineData(11, 3, 2)]
    [InlineData(12, 0, 3)]
    public void SingleIndexRunsDownTheColumns(int index, int row, int column)
    {
        // A matrix written column first, _m[c, r], lands in row r, column c: index r + 4c.
        var columnFirst = new float[4, 4];
        columnFirst[column, row] = 7f;
        var values = new float[16];
        for (var c = 0; c < 4; c++)
            for (var r = 0; r < 4; r++)
                values[r + 4 * c] = columnFirst[c, r];

        var m = EngineMatrix.FromIndexOrder(values);

        Assert.Equal(7f, m[row, column]);
        Assert.Equal(7f, EngineMatrix.Get(m, index));
        Assert.Equal(7f, EngineMatrix.Get(EngineMatrix.With(default, index, 7f), index));
    }

    [Fact]
    public void PerspectiveMatchesHandWorkedValues()
    {
        // 90° vertical, square, near 1, far 3: f = 1; (2,2) = (3+1)/(1−3) = −2; (2,3) = 2·3·1/(1−3) = −3.
        var m = EngineMatrix.Perspective(90f, 1f, 1f, 3f);

        Assert.Equal(1f, m[0, 0], Tolerance);
        Assert.Equal(1f, m[1, 1], Tolerance);
        Assert.Equal(-2f, m[2, 2], Tolerance);
        Assert.Equal(-3f, m[2, 3], Tolerance);
        Assert.Equal(-1f, m[3, 2]);
        Assert.Equal(0f, m[3, 3]);
    }

    [Fact]
    public void OrthographicOfTheCompositionCameraMatchesItsElements()
    {
        // left −1, right 1, bottom −1, top 1, near −0.1, far 0.5.
        var m = EngineMatrix.Orthographic(-1, 1, -1, 1, -0.1f, 0.5f);

        Assert.Equal(1f, m[0, 0], Tolerance);
        Assert.Equal(1f, m[1, 1], Tolerance);
        // −2 / (far − near) with 0.5 + 0.1 = 0.6; the element after it is −(far + near) / (far −
        // near).
        Assert.Equal(-2f / 0.6f, m[2, 2], Tolerance);
        Assert.Equal(-0.4f / 0.6f, m[2, 3], Tolerance);
        Assert.Equal(1f, m[3, 3]);
        Assert.Equal(0f, m[0, 3]);
    }

    /// <summary>
    /// x and y are 0.5 + offset / (2 · depth): for (−1, 1, 2) that is 0.5 − 1/4 = 0.25 and 0.5 +
    /// 1/4 = 0.75. z is the depth in world units, not scaled to 0–1, and the way back needs it to
    /// pick one point on the ray.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, 0.5, 0.5, 5)]
    [InlineData(5, 0, 5, 1, 0.5, 5)]
    [InlineData(0, -5, 5, 0.5, 0, 5)]
    [InlineData(-1, 1, 2, 0.25, 0.75, 2)]
    public void WorldToViewportOfACameraLookingAlongZ(float x, float y, float z, float vx, float vy, float vz)
    {
        var camera = MakeCamera();

        var v = camera.WorldToViewport(new Vector3(x, y, z));

        Assert.Equal(vx, v.X, Tolerance);
        Assert.Equal(vy, v.Y, Tolerance);
        Assert.Equal(vz, v.Z, Tolerance);
        var back = camera.ViewportToWorld(v);
        Assert.Equal(x, back.X, 1e-3f);
        Assert.Equal(y, back.Y, 1e-3f);
        Assert.Equal(z, back.Z, 1e-3f);
    }

    [Fact]
    public void ViewportFollowsTheCamerasPose()
    {
        var camera = MakeCamera();
        camera.Placement.Position = new Vector3(10, 0, 0);
        camera.Placement.EulerAngles = new Vector3(0, 90, 0); // now looking along +x

        // The point is 14 − 10 = 4 ahead. At depth 4 the right edge is 4 to the side, so z = −4
        // lands on x = 1.
        var v = camera.WorldToViewport(new Vector3(14, 0, 0));
        var right = camera.WorldToViewport(new Vector3(14, 0, -4)); // −z is to the right when facing +x (left-handed)

        Assert.Equal(new Vector3(0.5f, 0.5f, 4f), v, new VectorComparer(Tolerance));
        Assert.Equal(1f, right.X, Tolerance);
    }

    [Fact]
    public void RayThroughTheViewportCentreStartsOnTheNearPlane()
    {
        var camera = MakeCamera();
        camera.Placement.EulerAngles = new Vector3(0, 90, 0);

        var ray = camera.RayThroughViewport(new Vector2(0.5f, 0.5f));
        var corner = camera.RayThroughViewport(new Vector2(1f, 1f));

        // The near distance of 1 along +x, not the camera's own position.
        Assert.Equal(new Vector3(1, 0, 0), ray.Origin, new VectorComparer(Tolerance));
        Assert.Equal(Vector3.UnitX, ray.Direction, new VectorComparer(Tolerance));
        // 90° field of view: the top right corner lies 45° up and 45° right.
        Assert.Equal(Vector3.Normalize(new Vector3(1, 1, -1)), corner.Direction, new VectorComparer(Tolerance));
    }

    [Fact]
    public void ViewportRectangleSetsPixelsAndAspect()
    {
        var camera = MakeCamera(200, 100);
        camera.Viewport = new ViewportRect(0.5f, 0, 0.5f, 1);

        // The right half of 200 pixels starts at 100 and is 100 wide, so the aspect is 100 / 100
        // and not the screen's 2 : 1.
        Assert.Equal(new PixelRect(100, 0, 100, 100), camera.PixelRect);
        Assert.Equal(1f, camera.Aspect);
        var point = camera.WorldToScreen(new Vector3(0, 5, 5)); // top centre of the right half
        Assert.Equal(150f, point.X, Tolerance);
        Assert.Equal(0f, point.Y, Tolerance);
        var ray = camera.RayThroughScreen(new Vector2(150, 50));
        Assert.Equal(Vector3.UnitZ, ray.Direction, new VectorComparer(Tolerance));
    }

    [Fact]
    public void ExplicitProjectionIsUsedUntilReset()
    {
        var camera = MakeCamera();
        var ortho = EngineMatrix.Orthographic(-1, 1, -1, 1, -0.1f, 0.5f);
        camera.ProjectionMatrix = ortho;

        Assert.True(camera.HasExplicitProjection);
        // 0.5 of a half width of 1 gives 0.5 + 0.5 / 2 = 0.75. At depth 0 a perspective projection
        // would divide by zero, so the result can only come from the explicit matrix.
        Assert.Equal(new Vector3(0.75f, 0.5f, 0f), camera.WorldToViewport(new Vector3(0.5f, 0, 0)), new VectorComparer(Tolerance));
        camera.ResetProjection();
        Assert.Equal(EngineMatrix.Perspective(90f, 1f, 1f, 3f), camera.ProjectionMatrix);
    }

    [Fact]
    public void OrthographicCameraUsesItsSizeAndAspect()
    {
        var camera = MakeCamera(200, 100);
        camera.Orthographic = true;
        camera.OrthographicSize = 2;

        // The size is half the height, so the view reaches 2 up and 2 · 200 / 100 = 4 to the
        // right, which makes this point its top right corner.
        Assert.Equal(new Vector3(1, 1, 3), camera.WorldToViewport(new Vector3(4, 2, 3)), new VectorComparer(Tolerance));
    }
}

internal sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Equal vectors must share a hash code, and no hash of the coordinates could promise that for
    /// all pairs within the tolerance; a constant does.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

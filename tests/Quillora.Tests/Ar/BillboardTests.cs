/*
 * Places objects around a tagged main camera, steps the engine and compares their axes with the
 * direction to the camera. One billboard turns only about the vertical and shows its back to the
 * camera; the other points its forward axis straight at it, in each frame or just once.
 */
using System.Numerics;
using Quillora.Ar;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

namespace Quillora.Tests.Ar;

/// <summary>Billboards facing the main camera.</summary>
public sealed class BillboardTests : IDisposable
{
    private readonly GameEngine _engine = new(new EngineLog { WriteToConsole = false });
    private readonly Camera _camera;

    public BillboardTests()
    {
        var cameraObject = _engine.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        _camera = cameraObject.Add<Camera>();
        cameraObject.Placement.LocalPosition = new Vector3(0, 3, 0);
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void FaceCameraBelowTheCameraTurnsOnlyAboutItsVerticalAxisWithItsBackToTheCamera()
    {
        var sign = _engine.CreateObject("Sign");
        // The camera is 3 above the sign's height, so facing it fully would tilt the sign by about
        // 28 degrees; zero X and Z angles show that the height is ignored.
        sign.Placement.LocalPosition = new Vector3(4, 0, 4);
        var face = sign.Add<FaceCamera>();
        _engine.Step(0.02);

        var euler = sign.Placement.LocalEulerAngles;
        Assert.Equal(0, euler.X, 3);
        Assert.Equal(0, euler.Z, 3);
        Assert.Equal(face.targetAngle.Y, NormalisedDegrees(euler.Y), 2);
        // Upright, and its −z side points at the camera across the floor.
        Assert.True(Vector3.Dot(sign.Placement.Up, Vector3.UnitY) > 0.9999f);
        var towardsCamera = Vector3.Normalize(new Vector3(-4, 0, -4));
        Assert.True(Vector3.Dot(-sign.Placement.Forward, towardsCamera) > 0.9999f);
    }

    [Fact]
    public void LookAtCameraPointsItsForwardAxisAtTheCameraEveryFrameOrOnce()
    {
        var follower = _engine.CreateObject("Follower");
        follower.Placement.LocalPosition = new Vector3(0, 0, 5);
        follower.Add<LookAtCamera>();
        var once = _engine.CreateObject("Once");
        once.Placement.LocalPosition = new Vector3(0, 0, 5);
        once.Add<LookAtCamera>().lookOnlyOnAwake = true;
        _engine.Step(0.02);
        Assert.True(PointsAtCamera(follower) && PointsAtCamera(once));

        // The direction from the objects to the camera changes by over 50 degrees, far beyond the
        // tolerance, so the object that looked once clearly fails the check.
        _camera.Placement.LocalPosition = new Vector3(5, 0, 0);
        _engine.Step(0.02);
        Assert.True(PointsAtCamera(follower));
        Assert.False(PointsAtCamera(once));
    }

    private bool PointsAtCamera(SceneObject obj) =>
        Vector3.Dot(obj.Placement.Forward, Vector3.Normalize(_camera.Placement.Position - obj.Placement.Position)) > 0.9999f;

    /// <summary>
    /// Brings an angle into the range above -180 up to 180, so that equal directions compare equal:
    /// 270 becomes -90, -190 becomes 170, and 180 stays.
    /// </summary>
    private static float NormalisedDegrees(float degrees) => ((degrees % 360) + 360) % 360 is var d && d > 180 ? d - 360 : d;
}

using System.Numerics;
using Quillora.Platform.Engine;

namespace Veltro.Cardboard.Sensors;

/// <summary>
/// A desktop stand-in for the head: hold Left Alt and move the mouse to look around (sideways turns the heading,
/// up and down the pitch). Its rotation is what a phone's rotation sensor would report for a phone held upright
/// in the viewer and turned that way, so the camera controller's sensor-to-camera conversion gives that view;
/// with no mouse movement yet the view is level and straight ahead.
/// </summary>
public sealed class GyroEditor : GyroBase
{
    // The camera controller's fixed conversion from the sensor's frame (phone flat, screen up, is the identity) to
    // the camera's: the sensor rotation q becomes World · q · ScreenRoll.
    private static readonly Quaternion World = Rotations.FromEuler(90f, 180f, 0f);
    private static readonly Quaternion ScreenRoll = Rotations.FromEuler(0f, 0f, 180f);

    private float _deltaX;
    private float _deltaY;
    private Vector3 _prevPosition;
    private Quaternion _rotation = SensorFrame(Quaternion.Identity);

    protected override void OnCreated() => _prevPosition = Mouse();

    public override Quaternion Rotation => _rotation;

    protected override void OnFrame()
    {
        var m = Mouse();
        if (Engine.Input.KeyHeld(Key.LeftAlt))
        {
            _deltaX = _prevPosition.X - m.X + _deltaX;
            if (_deltaX > 360f) _deltaX -= 360f;
            if (_deltaX < -360f) _deltaX += 360f;
            _deltaY = Math.Clamp(_prevPosition.Y - m.Y + _deltaY, -90f, 90f);
            _rotation = SensorFrame(EulerFromRadians(_deltaY * (MathF.PI / 180f), _deltaX * (-MathF.PI / 180f)));
        }
        _prevPosition = m;
    }

    // Mouse positions count from the bottom of the screen, so moving the mouse up looks up.
    private Vector3 Mouse() => new(Engine.Input.PointerPosition.X, Engine.Screen.Height - Engine.Input.PointerPosition.Y, 0f);

    /// <summary>The sensor rotation for which the camera controller shows the camera turned by <paramref name="camera"/>.</summary>
    internal static Quaternion SensorFrame(Quaternion camera) =>
        Quaternion.Normalize(Quaternion.Inverse(World) * camera * Quaternion.Inverse(ScreenRoll));

    private static Quaternion EulerFromRadians(float x, float y) =>
        Rotations.FromEuler(x * (180f / MathF.PI), y * (180f / MathF.PI), 0f);
}

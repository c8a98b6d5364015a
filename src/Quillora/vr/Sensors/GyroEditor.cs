using System.Numerics;
using Quillora.Platform.Engine;

namespace Veltro.Cardboard.Sensors;

/// <summary>A desktop stand-in for the head: hold Left Alt and move the mouse to look around.</summary>
public sealed class GyroEditor : GyroBase
{
    private float _deltaX;
    private float _deltaY;
    private Vector3 _prevPosition;
    private Quaternion _rotation = new(0, 0, 0, 0);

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
            _rotation = EulerFromRadians(_deltaY * (MathF.PI / 180f), _deltaX * (-MathF.PI / 180f));
        }
        _prevPosition = m;
    }

    // Mouse positions count from the bottom of the screen, so moving the mouse up looks up.
    private Vector3 Mouse() => new(Engine.Input.PointerPosition.X, Engine.Screen.Height - Engine.Input.PointerPosition.Y, 0f);

    private static Quaternion EulerFromRadians(float x, float y) =>
        Rotations.FromEuler(x * (180f / MathF.PI), y * (180f / MathF.PI), 0f);
}

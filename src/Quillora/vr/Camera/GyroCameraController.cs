using System.Collections;
using System.Numerics;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Veltro.Cardboard.Sensors;

namespace Veltro.Cardboard.Camera;

/// <summary>
/// Turns its object with the viewer's head: the source's rotation is brought from the sensor's frame into the
/// camera's, and the heading the device had when tracking started becomes the object's initial heading.
/// The source is the sensor plug-in when one answers, else the platform gyroscope when there is one, else the
/// desktop's Alt + mouse stand-in.
/// </summary>
public sealed class GyroCameraController : Component
{
    private float _initialYAngle;
    private float _appliedGyroYAngle;
    private float _calibrationYAngle;
    private Placement? _rawGyroRotation;
    private float _tempSmoothing;
    private float _smoothing = 1f;
    private GyroBase? _gyroSensor;

    /// <summary>The rotation source in use.</summary>
    public GyroBase? Sensor => _gyroSensor;

    protected override void OnCreated()
    {
        var android = Owner.Add<GyroAndroid>();
        _gyroSensor = android;
        if (!android.HasPlugin)
            _gyroSensor = Engine.Gyroscope().IsAvailable ? Owner.Add<GyroIOS>() : Owner.Add<GyroEditor>();
    }

    protected override void OnFirstFrame() => StartRoutine(Begin());

    private IEnumerator Begin()
    {
        Engine.Gyroscope().Enabled = true;
        _initialYAngle = Placement.LocalEulerAngles.Y;
        var raw = Engine.CreateObject("GyroRaw");
        raw.Placement.Position = Placement.Position;
        raw.Placement.Rotation = Placement.LocalRotation;
        _rawGyroRotation = raw.Placement;
        yield return Wait.EndOfFrame;
        StartRoutine(CalibrateYAngle());
    }

    /// <summary>Enables the controller and re-centres: the current heading becomes the initial heading again.</summary>
    public void SetEnabled(bool value)
    {
        Enabled = true;
        StartRoutine(CalibrateYAngle());
    }

    public IEnumerator CalibrateYAngle()
    {
        _tempSmoothing = _smoothing;
        _smoothing = 1f;
        _calibrationYAngle = _appliedGyroYAngle - _initialYAngle;
        yield return null;
        _smoothing = _tempSmoothing;
    }

    protected override void OnFrame()
    {
        if (_rawGyroRotation is null || _gyroSensor is null) return;
        ApplyGyroRotation();
        ApplyCalibration();
        Placement.LocalRotation = Quaternion.Slerp(Placement.LocalRotation, _rawGyroRotation.Rotation, _smoothing);
    }

    public void ApplyGyroRotation()
    {
        var forward = Rotations.Rotate(_gyroSensor!.Rotation, Vector3.UnitZ);
        var up = Rotations.Rotate(_gyroSensor.Rotation, Vector3.UnitY);
        _rawGyroRotation!.Rotation = Rotations.LookRotation(forward, up);
        _rawGyroRotation.Rotate(new Vector3(0, 0, 180), Space.Self);
        _rawGyroRotation.Rotate(new Vector3(90, 180, 0), Space.World);
        _appliedGyroYAngle = _rawGyroRotation.EulerAngles.Y;
    }

    public void ApplyCalibration() => _rawGyroRotation!.Rotate(new Vector3(0, -_calibrationYAngle, 0), Space.World);
}

using System.Numerics;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;

namespace Veltro.Cardboard.Sensors;

/// <summary>Reads the game rotation vector through the sensor plug-in; without a plug-in it reports (0, 0, 0).</summary>
public sealed class GyroAndroid : GyroBase
{
    private const string SensorName = "gamerotationvector";
    private const int SamplingPeriod = 100;

    private string _pluginName = "com.veltro.cardboard.RotationSensorPlugin";
    private IRotationSensorPlugin? _plugin;

    /// <summary>True when the plug-in answered with an instance.</summary>
    public bool HasPlugin => _plugin is not null;

    protected override void OnCreated()
    {
        _plugin = Engine.PluginBridge().GetInstance(_pluginName);
        if (_plugin is null) return;
        _plugin.StartSensorListening(SensorName);
        _plugin.SetSamplingPeriod(SamplingPeriod);
    }

    public override Quaternion Rotation
    {
        get
        {
            var v = GetDeviceSensor(SensorName);
            return QuaternionFromDeviceRotationVector(v[0], v[1], v[2]);
        }
    }

    public float[] GetDeviceSensor(string type)
    {
        if (_plugin is null) return new float[3];
        var values = _plugin.GetSensorValues(type);
        return values.Length >= 3 ? new[] { values[0], values[1], values[2] } : new float[3];
    }

    public Quaternion QuaternionFromDeviceRotationVector(float x, float y, float z)
    {
        // Rounding can push the vector part past unit length; w = 0 is the nearest unit rotation then.
        var w = MathF.Sqrt(MathF.Max(0f, 1f - (x * x + y * y + z * z)));
        return new Quaternion(x, y, z, w) * GetRotFix();
    }

    public Quaternion GetRotFix() => Engine.Screen.ShownOrientation switch
    {
        ScreenOrientation.LandscapeLeft => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -1.5707964f),
        ScreenOrientation.LandscapeRight => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.5707964f),
        ScreenOrientation.PortraitUpsideDown => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 3.1415927f),
        _ => Quaternion.Identity,
    };
}

namespace Quillora.Platform.Device;

/// <summary>
/// A rotation-vector sensor plug-in reached through the platform's bridge to native plug-ins by class name.
/// The four calls a head-tracking source relies on.
/// </summary>
public interface IRotationSensorPlugin
{
    void StartSensorListening(string sensorName);

    void SetSamplingPeriod(int period);

    /// <summary>The latest values of the sensor: for a rotation vector, at least x, y, z.</summary>
    float[] GetSensorValues(string sensorName);
}

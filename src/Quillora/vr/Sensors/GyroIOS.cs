/*
 * Switches the platform gyroscope on at creation; each read of Rotation then asks it for its
 * attitude.
 */
using System.Numerics;
using Quillora.Platform.Device;

namespace Veltro.Cardboard.Sensors;

/// <summary>The platform gyroscope's attitude, unchanged.</summary>
public sealed class GyroIOS : GyroBase
{
    protected override void OnCreated() => Engine.Gyroscope().Enabled = true;

    public override Quaternion Rotation => Engine.Gyroscope().Attitude;
}

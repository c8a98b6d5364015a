using System.Numerics;

namespace Quillora.Platform.Device;

/// <summary>The platform gyroscope: absent on the desktop (then its attitude stays the identity).</summary>
public sealed class Gyroscope
{
    /// <summary>True on devices that have one.</summary>
    public bool IsAvailable { get; set; }

    public bool Enabled { get; set; }

    /// <summary>The device's attitude as the platform reports it.</summary>
    public Quaternion Attitude { get; set; } = Quaternion.Identity;
}

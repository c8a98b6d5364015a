using System.Numerics;
using Quillora.Platform.Engine;

namespace Veltro.Cardboard.Sensors;

/// <summary>A source of the device orientation; the base reports no rotation.</summary>
public class GyroBase : Component
{
    /// <summary>The device orientation in the source's own frame.</summary>
    public virtual Quaternion Rotation => Quaternion.Identity;
}

using Quillora.Platform.Device;
using Quillora.Platform.Engine;

namespace Quillora.Ar;

/// <summary>Switches the engine's XR device from UI buttons or animation events.</summary>
public class VRSwitcher : Component
{
    /// <summary>Switches to the headset device "Trackora".</summary>
    public void EnableVR() => StartRoutine(XrDeviceSwitch.LoadThenEnable(Engine, XrDevices.TrackingDevice));

    /// <summary>Switches to no headset device ("None").</summary>
    public void DisableVR() => StartRoutine(XrDeviceSwitch.LoadThenEnable(Engine, XrDevices.NoDevice));
}

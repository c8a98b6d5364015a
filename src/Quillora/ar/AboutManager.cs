using Quillora.Platform.Device;
using Quillora.Platform.Engine;

namespace Quillora.Ar;

/// <summary>Switches the XR device and records whether the app runs in a single full-screen view or split stereo.</summary>
public class AboutManager : Component
{
    /// <summary>Records the view the app will run in.</summary>
    public void OnStartFullScreen(bool willRunFullScreen) => TransitionManager.isFullScreenMode = willRunFullScreen;

    /// <summary>Switches to the headset device "Trackora"; afterwards the full-screen flag is <paramref name="x"/>.</summary>
    public void EnableVR(bool x) => StartRoutine(XrDeviceSwitch.LoadThenEnable(Engine, XrDevices.TrackingDevice, () => TransitionManager.isFullScreenMode = x));

    /// <summary>Switches to no headset device ("None"); afterwards the full-screen flag is <paramref name="x"/>.</summary>
    public void DisableVR(bool x) => StartRoutine(XrDeviceSwitch.LoadThenEnable(Engine, XrDevices.NoDevice, () => TransitionManager.isFullScreenMode = x));
}

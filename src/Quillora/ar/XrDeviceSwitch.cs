using System.Collections;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;

namespace Quillora.Ar;

/// <summary>The XR device switch shared by <see cref="AboutManager"/> and <see cref="VRSwitcher"/>.</summary>
internal static class XrDeviceSwitch
{
    /// <summary>Loads the named device, waits the frame the engine needs to load it, then enables XR rendering.</summary>
    public static IEnumerator LoadThenEnable(GameEngine engine, string deviceName, Action? afterwards = null)
    {
        var devices = XrDevices.Of(engine);
        devices.LoadDevice(deviceName);
        yield return null;
        devices.Enabled = true;
        afterwards?.Invoke();
    }
}

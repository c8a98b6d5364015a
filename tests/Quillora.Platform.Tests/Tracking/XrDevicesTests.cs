/*
 * Checks that an XR device requested by name is loaded only when the engine finishes its step, and
 * that an unregistered name leaves "None" loaded with one warning.
 */
using Quillora.Platform.Device;
using Quillora.Platform.Engine;

namespace Quillora.Platform.Tests.Tracking;

public sealed class XrDevicesTests
{
    [Fact]
    public void ADeviceLoadsAtTheEndOfTheFrameThatAskedForIt()
    {
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        var xr = XrDevices.Of(engine);
        Assert.Contains("Trackora", xr.Names);
        Assert.Equal("None", xr.LoadedDevice);

        xr.LoadDevice("Trackora");
        Assert.Equal("None", xr.LoadedDevice);
        engine.Step(0.1);
        xr.Enabled = true;
        Assert.Equal("Trackora", xr.LoadedDevice);
        Assert.True(xr.IsHeadsetActive);

        xr.LoadDevice("None");
        engine.Step(0.1);
        // Switching XR on again shows that with "None" loaded the headset stays inactive because
        // of the device, not the flag.
        xr.Enabled = true;
        Assert.False(xr.IsHeadsetActive);

        xr.LoadDevice("Cardbox");
        engine.Step(0.1);
        Assert.Equal("None", xr.LoadedDevice);
        Assert.Contains("XR device \"Cardbox\" is not registered", Assert.Single(engine.Log.Texts(LogLevel.Warning)));
    }
}

/*
 * Checks how the about page's manager and the switcher load and unload an XR device, and how the
 * full-screen flag drives the divider between the two eye views. A request takes effect on a later
 * frame, so the tests compare the state before and after an engine step. The flag is static and
 * outlives each engine, which is why the class runs in the flag's own collection and resets it.
 */
using Quillora.Ar;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Ui;

namespace Quillora.Tests.Ar;

/// <summary>XR device switching and the process-wide full-screen flag.</summary>
[Collection(FullScreenFlag.Collection)]
public sealed class XrSwitchingTests : IDisposable
{
    private readonly GameEngine _engine = new(new EngineLog { WriteToConsole = false });

    public void Dispose()
    {
        // Put back to true after each test, since the next test builds a new engine but still sees
        // the same flag.
        TransitionManager.isFullScreenMode = true;
        _engine.Dispose();
    }

    [Fact]
    public void DisableVrLeavesNoHeadsetDeviceOneFrameLaterAndRecordsTheSplitView()
    {
        var about = _engine.CreateObject("About").Add<ARVRAboutManager>();
        var divider = _engine.CreateObject("Divider").Add<UiCanvas>();
        divider.Enabled = false;
        var transition = _engine.CreateObject("TransitionManager").Add<TransitionManager>();
        transition.StereoViewDivider = divider;
        var devices = XrDevices.Of(_engine);
        _engine.Step(0.02);

        about.EnableVR(true);
        _engine.Step(0.02);
        Assert.Equal(("Trackora", true, true), (devices.LoadedDevice, devices.IsHeadsetActive, TransitionManager.isFullScreenMode));
        transition.SetupMixedRealityMode();
        Assert.False(divider.Enabled);

        // The flag still reads full screen right after the call and changes with the device on the
        // next frame.
        about.DisableVR(false);
        Assert.True(TransitionManager.isFullScreenMode);
        _engine.Step(0.02);
        // XR stays enabled with "None" loaded, so a headset counts as active only when a real
        // device is loaded too.
        Assert.Equal(("None", true, false, false), (devices.LoadedDevice, devices.Enabled, devices.IsHeadsetActive, TransitionManager.isFullScreenMode));
        // The divider follows the flag only when this is called: hidden in full screen above,
        // shown now for the split view.
        transition.SetupMixedRealityMode();
        Assert.True(divider.Enabled);

        about.OnStartFullScreen(true);
        Assert.True(TransitionManager.isFullScreenMode);
    }

    [Fact]
    public void TheSwitcherLoadsTheDeviceAndEnablesXrOnTheNextFrame()
    {
        var switcher = _engine.CreateObject("VRSwitcher").Add<VRSwitcher>();
        var devices = XrDevices.Of(_engine);
        _engine.Step(0.02);

        switcher.EnableVR();
        Assert.False(devices.Enabled);
        _engine.Step(0.02);
        Assert.True(devices.IsHeadsetActive);
        Assert.Equal("Trackora", devices.LoadedDevice);

        switcher.DisableVR();
        _engine.Step(0.02);
        Assert.Equal(("None", true, false), (devices.LoadedDevice, devices.Enabled, devices.IsHeadsetActive));
        // The switcher changes the device alone; unlike the manager's DisableVR, it leaves the
        // flag as it was.
        Assert.True(TransitionManager.isFullScreenMode);
    }
}

/*
 * Runs the VRScene file on a headless engine and checks stereo drawing, gaze input, the scanner
 * and the buttons. xUnit builds the class anew for each test case, so the constructor loads a
 * separate scene every time and Dispose tears it down. Tests then either call a button's click
 * event directly or turn the head and step the engine until a held gaze has had time to click.
 * Results are read from scene objects and from the draws the headless backend records.
 */
using System.Numerics;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Engine.SceneData;
using Quillora.Platform.Physics;
using Quillora.Platform.Rendering;
using Quillora.Platform.Ui;
using Quillora.Tests.Support;
using Veltro.Cardboard;
using Veltro.Cardboard.Controls;
using Veltro.Cardboard.Controls.Demo;

namespace Quillora.Tests.Vr;

/// <summary>The shipped "VRScene" loaded from its scene file on a headless engine.</summary>
[Collection(ScreenDensityCollection.Name)]
public sealed class VRSceneTests : IDisposable
{
    private readonly TestApp _app = new();

    public VRSceneTests()
    {
        // A source left in place would override the engine's screen, so it is cleared before the
        // density of 160 is set; both come before the load, so the scene starts with them.
        Util.SetDensitySource(null);
        _app.Engine.Screen.Dpi = 160f;
        var content = AppHost.FindContentFolder();
        _app.Engine.Scenes.Register(new SceneFileSource("VRScene", Path.Combine(content, "scenes", "VRScene.json"), _app.Engine.Registry));
        _app.Engine.Scenes.BeginLoad("VRScene");
        // Loading finishes over engine steps, so the name of the active scene is awaited; the ten
        // further steps of 0.02 s let the scene start up and draw before a test looks at it.
        _app.RunUntil(() => _app.Engine.Scenes.Active.Name == "VRScene");
        _app.Run(0.2, 0.02);
    }

    private GameEngine Engine => _app.Engine;

    private CardboardController Controller => Engine.FindFirstOfType<CardboardController>()!;

    public void Dispose()
    {
        _app.Dispose();
    }

    [Fact]
    public void SceneShowsBothEyesThroughTheCorrectionMeshesInLandscape()
    {
        var backend = (HeadlessGraphicsBackend)RenderingSystem.Of(Engine).Backend;
        var controller = Controller;

        Assert.Equal(ScreenOrientation.LandscapeLeft, Engine.Screen.Orientation);
        Assert.Equal((960, 1080), (controller._leftEyeRT!.Width, controller._leftEyeRT.Height));
        // Order matters here: both eye textures must be filled before the last camera, whose null
        // target means the screen, draws them.
        Assert.Equal([controller._leftEyeRT, controller._rightEyeRT, null], backend.Cameras.Select(c => c.Target));
        // Only the draws of the composing camera are kept, and there must be exactly two, the left
        // eye's correction mesh and then the right's.
        var composed = backend.Draws.Where(d => d.Frame.Camera == controller.BothCam).Select(d => d.Mesh).ToList();
        Assert.Equal([controller.LensModel!.GetDistortionMesh(CardboardEye.Left), controller.LensModel.GetDistortionMesh(CardboardEye.Right)], composed);
        // The eyes see the world and its world-space widgets.
        Assert.Contains(backend.Draws, d => d.Frame.Target == controller._leftEyeRT && d.Mesh?.Name == "Cube");
        Assert.False(Engine.FindIncludingInactive("MonoHint")!.ActiveSelf);
        Assert.Contains("Cardboard: Reinit graphics", _app.Log.Texts(LogLevel.Info));
    }

    [Theory]
    [InlineData("Panel/HelloButton", typeof(CardboardButton))]
    [InlineData("Panel/VolumeSlider", typeof(CardboardSlider))]
    [InlineData("Controls/ScannerButton", typeof(CardboardButton))]
    [InlineData("Controls/CameraModeButton", typeof(CardboardButton))]
    [InlineData("Controls/ExitButton", typeof(CardboardButton))]
    [InlineData("HighlightBox1", typeof(BoxHighLighting))]
    public void GazeFromTheHeadMeetsEachControlWhereItIsDrawn(string path, Type control)
    {
        var head = Engine.Find("VR Rig/Head")!;
        var target = Engine.Find(path)!;

        // The ray runs from the head to the target's own position, so a collider that is
        // misplaced, or hidden behind another one, makes the first hit a different object.
        var ray = new Ray(head.Placement.Position, target.Placement.Position - head.Placement.Position);
        Assert.True(PhysicsWorld.Of(Engine).CastRay(ray, out var hit));

        Assert.Same(target, hit.Collider!.Owner);
        // IsType demands the exact class, so a control replaced by a subclass fails as well.
        Assert.IsType(control, target.Get<CardboardControlBase>());
    }

    [Fact]
    public void ControllerButtonsOpenTheScannerAndSwitchTheCameraMode()
    {
        // Invoking the click event bypasses gaze and dwell time, which leaves only the wiring from
        // button to controller under test.
        Engine.Find("Controls/ScannerButton")!.Get<UiButton>()!.OnClick.Invoke();
        var scanner = Engine.FindAllOfType<QRCodeScanner>().Single(s => s.IsActiveAndEnabled);
        Assert.NotNull(scanner.CamAreaImg);
        // The open scanner must be a different instance from the one on the scene's own
        // QRCodeScanner object.
        Assert.NotSame(Engine.FindIncludingInactive("QRCodeScanner")!.Get<QRCodeScanner>(), scanner);

        Engine.Find("Controls/CameraModeButton")!.Get<UiButton>()!.OnClick.Invoke();
        Assert.True(Engine.Find("VR Rig/Head/MiddleCam")!.ActiveSelf);

        Engine.Find("Controls/ExitButton")!.Get<UiButton>()!.OnClick.Invoke();
        Assert.True(Engine.QuitRequested);
        scanner.Close();
    }

    /// <summary>Turns the head (off the gyro) towards an object of the scene.</summary>
    private void LookAt(string path)
    {
        var head = Engine.Find("VR Rig/Head")!;
        // The gyro controller also steers the head and could undo the turn on the next step. It
        // stays off for the rest of the test.
        head.Get<Veltro.Cardboard.Camera.GyroCameraController>()!.Enabled = false;
        head.Placement.FaceTowards(Engine.Find(path)!.Placement.Position);
    }

    private void RunWithScanners(double seconds, HashSet<QRCodeScanner> seen)
    {
        for (var t = 0.0; t < seconds; t += 0.02)
        {
            Engine.Step(0.02);
            // Collecting after each step also catches a scanner that opens and closes again before
            // the time is up, which a single look at the end would miss.
            seen.UnionWith(Engine.FindAllOfType<QRCodeScanner>().Where(s => s.IsActiveAndEnabled));
        }
    }

    [Fact]
    public void GazeHeldOnScanViewerOpensOneScanner()
    {
        var seen = new HashSet<QRCodeScanner>();
        LookAt("Controls/ScannerButton");

        // Five seconds is several times the 1.3 s in which a held gaze clicks the hello button, so
        // a repeated click would have time to open a second scanner.
        RunWithScanners(5, seen);

        var scanner = Assert.Single(seen);
        Assert.True(scanner.IsActiveAndEnabled);
        scanner.Close();
    }

    [Fact]
    public void GazeThroughTheScannerReachesNothingAndReturnsWhenItCloses()
    {
        var provider = Engine.FindFirstOfType<CardboardInputProvider>()!;
        var counter = Engine.Find("Panel/Counter")!.Get<GazeClickCounter>()!;
        Controller.OpenQrCodeScanner();
        var scanner = Engine.FindAllOfType<QRCodeScanner>().Single(s => s.IsActiveAndEnabled);

        LookAt("Controls/ExitButton");
        // Three seconds would be ample for a gaze click, so no quit request, no active object and
        // an empty ring together show that the gaze is blocked, not merely slow.
        _app.Run(3, 0.02);
        Assert.False(Engine.QuitRequested);
        Assert.Null(provider.ActiveInteractableObject);
        Assert.Equal(0f, provider.RingFill);
        LookAt("Panel/HelloButton");
        _app.Run(2, 0.02);
        Assert.Equal(0, counter.ClickCount);

        scanner.Close();
        // The head still faces the hello button, so closing the scanner is enough to let the gaze
        // act; the count must reach one, without a click saved up from the blocked time.
        _app.Run(1.3, 0.02);
        Assert.Equal(1, counter.ClickCount);
    }

    [Fact]
    public void LookingAtTheHelloButtonClicksIt()
    {
        var provider = Engine.FindFirstOfType<CardboardInputProvider>()!;
        var head = Engine.Find("VR Rig/Head")!;
        var hello = Engine.Find("Panel/HelloButton")!;
        var counter = Engine.Find("Panel/Counter")!.Get<GazeClickCounter>()!;
        head.Get<Veltro.Cardboard.Camera.GyroCameraController>()!.Enabled = false;
        head.Placement.FaceTowards(hello.Placement.Position);

        // Long enough for the dwell to complete once, yet the count below must be exactly one, so
        // a second click within this time fails the test.
        _app.Run(1.3, 0.02);

        Assert.Equal(1, counter.ClickCount);
        Assert.True(Engine.Find("Panel/Counter")!.Get<UiText>()!.Shows("Clicks: 1"));
        Assert.InRange(provider.CursorDepth, 2.5f, 3.1f);
    }
}

/*
 * Runs ARVRToggle through engine frames and checks the stereo rig it builds, the switching between
 * AR and VR, and what it logs. The first test uses the full ArStage; the others use a bare
 * GameEngine in which MakeCameraImage builds the camera-image objects the toggle looks for by
 * name. The toggle is ready in a frame after that image exists with its mesh and material, and
 * until then it refuses to switch. Modes are changed by key, by button or by ToggleMode, and
 * results are read from the cameras, the status text and the engine log, whose order of lines
 * counts.
 */
using System.Numerics;
using Quillora.Ar;
using Quillora.Platform.Engine;
using Quillora.Platform.Physics;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tracking;
using Quillora.Platform.Ui;
using Quillora.Tests.Support;

namespace Quillora.Tests.Ar;

/// <summary>A component whose type name reads like a camera effect; the toggle copies it to each eye camera.</summary>
public sealed class ColourFilterEffect : Component
{
}

/// <summary>An effect of which only one may ever exist: every copy fails while being made.</summary>
public sealed class SingletonPostEffect : Component
{
    /// <summary>
    /// Shared by the whole test process and never reset, so the one instance that may succeed is
    /// the one the effect test adds itself. Another test adding this component would make that one
    /// fail.
    /// </summary>
    private static int _made;

    public SingletonPostEffect()
    {
        // The first construction counts to 1 and passes; each later one gets 2 or more and throws,
        // which is how a copy fails.
        if (Interlocked.Increment(ref _made) > 1) throw new InvalidOperationException("only one may exist");
    }
}

/// <summary>The see-through stereo toggle: waiting for the camera image, the rig it builds, and the modes and keys.</summary>
public sealed class ARVRToggleTests
{
    [Fact]
    public void OnTheDeskTheRigIsBuiltAndSpaceAndEscapeSwitchTheViews()
    {
        using var stage = new ArStage();
        var arCamera = stage.Engine.Find("ARCamera")!.Get<Camera>()!;
        var toggle = stage.Engine.CreateObject("ARVRToggle").Add<ARVRToggle>();
        stage.FramesUntil(toggle.IsInitialized, 10);

        // The list must match exactly and in order, so an additional "Status: " or "Found " line
        // fails the test too.
        Assert.Equal(
            [
                "Status: Waiting for Trackora initialization...", "Found TextureBufferCamera!", "Found camera feed material: CameraImage",
                "Status: AR Mode Active", "Status: Ready! Press toggle to enter VR mode.",
            ],
            stage.Log.Texts().Where(t => t.StartsWith("Status: ", StringComparison.Ordinal) || t.StartsWith("Found ", StringComparison.Ordinal)));
        Assert.Same(arCamera, toggle.arCamera);
        var container = toggle.Owner.FindChild("VR Container")!;
        foreach (var (eye, camera) in new[] { ("Left", toggle.leftEyeCamera!), ("Right", toggle.rightEyeCamera!) })
        {
            Assert.Same(container.FindChild($"{eye} Eye Camera"), camera.Owner);
            // The mask 0x40000000 is bit 30 alone, matching layer 30 of the quads below, so an eye
            // camera draws just that layer. Its depth is one above the AR camera's.
            Assert.Equal((CameraClearMode.DepthOnly, 0x40000000, 60f, 0.01f, 100f, arCamera.Depth + 1),
                (camera.ClearMode, camera.CullingMask, camera.FieldOfView, camera.NearClip, camera.FarClip, camera.Depth));
            var quad = camera.Owner.FindChild($"{eye} Eye Display")!;
            Assert.Equal(30, quad.Layer);
            Assert.Null(quad.Get<BoxCollider>());
            // The same material object, not a copy, so the quad shows whatever the camera feed
            // puts into it.
            Assert.Same(toggle.CameraFeedMaterial, quad.Get<MeshRenderer>()!.Material);
            Assert.Equal(new Vector3(0, 0, 2), quad.Placement.LocalPosition);
            // The quad is 2 units away and the field of view is 60 degrees, so filling the view's
            // height takes 2 × 2 × tan 30°, about 2.309. At 640:480 the width is then about 3.079.
            var height = 4 * MathF.Tan(30 * MathF.PI / 180);
            Assert.Equal(height, quad.Placement.LocalScale.Y, 4);
            // The picture keeps its own proportions (the desk's 640 × 480), not the portrait screen's.
            Assert.Equal(height * 640 / 480f, quad.Placement.LocalScale.X, 4);
            Assert.False(camera.Owner.ActiveSelf);
        }

        // Escape only leaves VR; pressed in AR it must change nothing, and the list of mode lines
        // at the end shows that it logs nothing either.
        Press(stage.Engine, Key.Escape);
        Assert.False(toggle.IsInVRMode());

        // Turned by 90 degrees and away from the origin, so eyes offset along the world's x axis
        // instead of the camera's right would be caught.
        arCamera.Placement.SetWorldPose(new Vector3(1, 2, 3), Rotations.FromEuler(0, 90, 0));
        Press(stage.Engine, Key.Space);
        Assert.True(toggle.IsInVRMode());
        // In VR the AR camera stays but draws and clears nothing, leaving the screen to the two
        // eye cameras.
        Assert.Equal((Camera.NothingMask, CameraClearMode.Nothing), (arCamera.CullingMask, arCamera.ClearMode));
        // The mesh is switched off in VR, so it has to be looked up among the inactive objects as
        // well.
        Assert.False(stage.Engine.FindIncludingInactive("TextureBufferMesh")!.ActiveSelf);
        Assert.True(toggle.leftEyeCamera!.Owner.ActiveInHierarchy && toggle.LeftEyeMesh!.ActiveInHierarchy && toggle.RightEyeMesh!.ActiveInHierarchy);
        // The eyes split the window down the middle: each is half as wide and full height, the
        // right one starting at 0.5.
        Assert.Equal(new ViewportRect(0, 0, 0.5f, 1), toggle.leftEyeCamera.Viewport);
        Assert.Equal(new ViewportRect(0.5f, 0, 0.5f, 1), toggle.rightEyeCamera!.Viewport);
        Assert.Equal(ScreenOrientation.LandscapeLeft, stage.Engine.Screen.Orientation);
        AssertEyesBeside(toggle, arCamera);

        // Moved while VR is already on: the eyes must follow within one frame, not just take the
        // pose at the moment of switching.
        arCamera.Placement.SetWorldPose(new Vector3(-1, 0, 0.5f), Rotations.FromEuler(10, 30, 0));
        stage.Frames(1);
        AssertEyesBeside(toggle, arCamera);

        Press(stage.Engine, Key.Escape);
        Assert.False(toggle.IsInVRMode());
        // Leaving VR has to undo everything that entering changed on the AR camera, or the AR view
        // would stay blank.
        Assert.Equal((Camera.Everything, CameraClearMode.DepthOnly, ViewportRect.Full), (arCamera.CullingMask, arCamera.ClearMode, arCamera.Viewport));
        Assert.True(stage.Engine.Find("TextureBufferMesh") is not null);
        Assert.False(toggle.leftEyeCamera.Owner.ActiveSelf || toggle.rightEyeCamera.Owner.ActiveSelf);
        Assert.Equal(ScreenOrientation.AutoRotation, stage.Engine.Screen.Orientation);

        // Space works both ways: the first press enters VR and the second leaves it.
        Press(stage.Engine, Key.Space);
        Press(stage.Engine, Key.Space);
        Assert.False(toggle.IsInVRMode());
        // Skip(1) drops the AR line written during initialization. The four left belong to Space,
        // Escape, Space, Space.
        Assert.Equal(["Status: VR Mode Active", "Status: AR Mode Active", "Status: VR Mode Active", "Status: AR Mode Active"],
            stage.Log.Texts().Where(t => t is "Status: VR Mode Active" or "Status: AR Mode Active").Skip(1));
    }

    [Fact]
    public void BeforeTheCameraImageExistsTheToggleOnlySaysItIsStillInitializing()
    {
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        var arCamera = engine.CreateObject("ARCamera").Add<Camera>();
        var toggleObject = engine.CreateObject("ARVRToggle");
        var status = engine.CreateObject("Status").Add<UiText>();
        var button = engine.CreateObject("ToggleButton").Add<UiButton>();
        var reticle = engine.CreateObject("Reticle");
        var toggle = toggleObject.Add<ARVRToggle>();
        (toggle.arCamera, toggle.statusText, toggle.toggleButton, toggle.vrReticle) = (arCamera, status, button, reticle);
        // The references are set before the first step, so the toggle already has its text, button
        // and reticle when it first runs.
        engine.Step(0.02);
        Assert.Equal("Waiting for Trackora initialization...", status.Text);

        // Both ways of asking are tried while waiting; each must be turned down with the message
        // and leave the mode alone.
        button.OnClick.Invoke();
        Press(engine, Key.Space);
        Assert.False(toggle.IsInVRMode());
        Assert.Equal("Still initializing... Please wait.", status.Text);
        // The reticle is left as it was until the toggle is ready; the AR mode it then starts in
        // hides it, and VR shows it.
        Assert.True(reticle.ActiveSelf);

        var feed = MakeCameraImage(engine, withChild: true, withMaterial: true);
        engine.Step(0.02);
        Assert.True(toggle.IsInitialized());
        Assert.False(reticle.ActiveSelf);
        Assert.Equal("Ready! Press toggle to enter VR mode.", status.Text);

        button.OnClick.Invoke();
        Assert.True(toggle.IsInVRMode());
        Assert.True(reticle.ActiveSelf);

        // The engine may replace its camera-image material; the quads take the new one when VR is entered again.
        var replaced = Material.WithShader(ShaderRegistry.UnlitTexture, "Replaced");
        feed.Get<MeshRenderer>()!.Material = replaced;
        // VR is on here, so the first click leaves it and the second enters it again, which is
        // when the material is looked up anew.
        button.OnClick.Invoke();
        button.OnClick.Invoke();
        Assert.Same(replaced, toggle.LeftEyeMesh!.Get<MeshRenderer>()!.Material);
        Assert.Same(replaced, toggle.RightEyeMesh!.Get<MeshRenderer>()!.Material);
    }

    /// <summary>
    /// The first case has the camera without the expected child, the second has the child with a
    /// renderer whose material is null.
    /// </summary>
    [Theory]
    [InlineData(false, true, "TextureBufferCamera doesn't have a TextureBufferMesh child!")]
    [InlineData(true, false, "TextureBufferMesh doesn't have a MeshRenderer or Material!")]
    public void ABrokenCameraImageLeavesTheToggleWaitingForGood(bool withChild, bool withMaterial, string error)
    {
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        var toggle = engine.CreateObject("ARVRToggle").Add<ARVRToggle>();
        toggle.arCamera = engine.CreateObject("ARCamera").Add<Camera>();
        MakeCameraImage(engine, withChild, withMaterial);
        // Several frames, so an error repeated in each one would break the single-entry comparison
        // below.
        for (var i = 0; i < 5; i++) engine.Step(0.02);

        Assert.Equal([error], engine.Log.Texts(LogLevel.Error));
        Press(engine, Key.Space);
        Assert.False(toggle.IsInVRMode() || toggle.IsInitialized());
        Assert.Equal("Status: Still initializing... Please wait.", engine.Log.Texts().Last());
    }

    [Fact]
    public void ASceneWithoutACameraImageIsNamedInOneWarningAfterTenSecondsAndTheToggleWaitsOn()
    {
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        var toggle = engine.CreateObject("ARVRToggle").Add<ARVRToggle>();
        toggle.arCamera = engine.CreateObject("ARCamera").Add<Camera>();
        // 90 steps of 0.1 s make 9 s, still short of the limit. The 50 after that reach 14 s, well
        // past it, and may add no more than one warning.
        for (var i = 0; i < 9 * 10; i++) engine.Step(0.1);
        Assert.Empty(engine.Log.Texts(LogLevel.Warning));
        for (var i = 0; i < 50; i++) engine.Step(0.1);
        Assert.Equal(["ARVRToggle on \"ARVRToggle\": still no active \"TextureBufferCamera\" after 10 s; waiting on"], engine.Log.Texts(LogLevel.Warning));

        // The warning does not end the wait: an image that turns up late is still taken in the
        // next frame.
        MakeCameraImage(engine, true, true);
        engine.Step(0.1);
        Assert.True(toggle.IsInitialized());
    }

    [Fact]
    public void EffectLikeComponentsOfTheArCameraAreCopiedToEachEyeAndAFailedCopyIsAWarning()
    {
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        var arObject = engine.CreateObject("ARCamera");
        var arCamera = arObject.Add<Camera>();
        // This instance is the first and succeeds. It is added ahead of the colour filter, which
        // must still reach both eyes although copying this one fails.
        arObject.Add<SingletonPostEffect>();
        arObject.Add<ColourFilterEffect>();
        var toggle = engine.CreateObject("ARVRToggle").Add<ARVRToggle>();
        toggle.arCamera = arCamera;
        MakeCameraImage(engine, true, true);
        engine.Step(0.02);

        Assert.True(toggle.IsInitialized());
        foreach (var eye in new[] { toggle.leftEyeCamera!, toggle.rightEyeCamera! })
        {
            Assert.Single(eye.Owner.GetAll<ColourFilterEffect>());
            Assert.Empty(eye.Owner.GetAll<SingletonPostEffect>());
        }
        // One copy per eye, and likewise one warning per eye for the effect that could not be
        // made.
        Assert.Equal(2, engine.Log.Texts().Count(t => t == "Copied effect: ColourFilterEffect"));
        Assert.Equal(["Could not copy component SingletonPostEffect: only one may exist", "Could not copy component SingletonPostEffect: only one may exist"],
            engine.Log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void DebugStateWritesItsLinesInOrder()
    {
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        var toggle = engine.CreateObject("ARVRToggle").Add<ARVRToggle>();
        toggle.arCamera = engine.CreateObject("ARCamera").Add<Camera>();
        // One frame without a camera image, so the first report shows the waiting state.
        engine.Step(0.02);
        toggle.DebugState();
        // The report is eight lines long, so TakeLast(8) cuts off whatever was logged before it.
        Assert.Equal(
            ["=== AR/VR Toggle Debug Info ===", "Initialized: False", "VR Mode: False", "TextureBufferCamera found: False", "TextureBufferMesh found: False",
             "Camera Feed Material: null", "Left Eye Active: False", "Right Eye Active: False"],
            engine.Log.Texts().TakeLast(8));

        MakeCameraImage(engine, true, true);
        engine.Step(0.02);
        toggle.ToggleMode();
        toggle.DebugState();
        // "Feed" is the name MakeCameraImage gives its material; the report prints the name, or
        // "null" when there is none.
        Assert.Equal(
            ["=== AR/VR Toggle Debug Info ===", "Initialized: True", "VR Mode: True", "TextureBufferCamera found: True", "TextureBufferMesh found: True",
             "Camera Feed Material: Feed", "Left Eye Active: True", "Right Eye Active: True"],
            engine.Log.Texts().TakeLast(8));
    }

    /// <summary>
    /// Expects each eye 0.0315 units to its side of the AR camera, 0.063 apart, measured along the
    /// camera's own right. Rotation is compared by the quaternions' dot product, which is 1 for
    /// equal ones.
    /// </summary>
    private static void AssertEyesBeside(ARVRToggle toggle, Camera arCamera)
    {
        var right = arCamera.Placement.Right;
        var centre = arCamera.Placement.Position;
        Assert.True(Vector3.Distance(centre - right * 0.0315f, toggle.leftEyeCamera!.Placement.Position) < 1e-4f);
        Assert.True(Vector3.Distance(centre + right * 0.0315f, toggle.rightEyeCamera!.Placement.Position) < 1e-4f);
        Assert.True(Quaternion.Dot(arCamera.Placement.Rotation, toggle.leftEyeCamera.Placement.Rotation) > 0.9999f);
    }

    /// <summary>One frame with the key pressed, then the key released.</summary>
    private static void Press(GameEngine engine, Key key)
    {
        // The release is fed after the step and takes effect with the next one. Without it, a
        // second Press of the same key would not count as a new press.
        engine.Input.FeedKeyDown(key);
        engine.Step(1.0 / 30);
        engine.Input.FeedKeyUp(key);
    }

    /// <summary>
    /// Builds the camera image under the names the toggle searches for. It returns the mesh object,
    /// whose renderer a test can then change, or the camera object when the mesh is left out.
    /// </summary>
    private static SceneObject MakeCameraImage(GameEngine engine, bool withChild, bool withMaterial)
    {
        var rig = engine.CreateObject("TextureBufferCamera");
        rig.Add<Camera>();
        if (!withChild)
        {
            // A child under another name, so the toggle has to go by the name and not merely by
            // there being a child.
            engine.CreateObject("SomethingElse", rig);
            return rig;
        }
        var mesh = engine.CreateObject("TextureBufferMesh", rig);
        mesh.Add<MeshHolder>().Mesh = MeshPrimitives.Quad();
        var renderer = mesh.Add<MeshRenderer>();
        renderer.Material = withMaterial ? Material.WithShader(ShaderRegistry.UnlitTexture, "Feed") : null;
        return mesh;
    }
}

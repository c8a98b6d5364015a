/*
 * Loads the information scene, the AR scene parts and a list of AR scenes from the content folder
 * into a headless engine, then drives them with fed input and stepped frames. A test registers a
 * scene file, begins loading and steps until that scene is active, because loading finishes over
 * several engine steps. The constructor must set the content root and register the component types
 * before that. The parts are tried both merged into an AR scene and alone, with the camera added
 * later. The last test reads the UI draw list to check that controls stay clear of the camera
 * picture.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillora.Ar;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Engine.SceneData;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tracking;
using Quillora.Platform.Ui;

namespace Quillora.Tests.Ar;

/// <summary>The information scene and the AR scene parts, loaded headless from their files.</summary>
[Collection(FullScreenFlag.Collection)]
public sealed class ArScenesTests : IDisposable
{
    private static readonly string ContentRoot = AppHost.FindContentFolder();
    private readonly GameEngine _engine = new(new EngineLog { WriteToConsole = false });
    /// <summary>
    /// Holds the merged scene file that one test writes; a fresh folder for each test instance
    /// keeps runs from meeting in the same path.
    /// </summary>
    private readonly string _scratch = Directory.CreateTempSubdirectory("quillora-ar-scenes-").FullName;

    public ArScenesTests()
    {
        ContentFiles.Root = ContentRoot;
        // Must run before a scene is loaded, since the scene sources are given this registry to
        // build the components named in the files.
        _engine.Registry.RegisterAssembly(typeof(ARVRToggle).Assembly);
    }

    public void Dispose()
    {
        // The tracker and the camera feed are looked up through the engine, so they go first and
        // the engine after them. The scratch folder is deleted with its contents.
        TrackerSystem.Of(_engine).Dispose();
        CameraFeed.Of(_engine).Dispose();
        _engine.Dispose();
        Directory.Delete(_scratch, true);
    }

    [Fact]
    public void InInfoSceneAFourSecondGazeOnRegionThreeOpensItsPanelAndLookAgainResumes()
    {
        Load("InfoScene", Path.Combine(ContentRoot, "scenes", "InfoScene.json"));
        var gaze = _engine.FindFirstOfType<GazeManager>()!;
        var camera = Camera.FindMain(_engine)!;
        var body = _engine.Find("Lion/3")!;
        // The gaze follows the pointer here, so the region's world position is projected to the
        // screen and the pointer is put on that spot.
        var screen = camera.WorldToScreen(body.Placement.Position);
        _engine.Input.FeedPointer(new Vector2(screen.X, screen.Y));
        // The dwell is four seconds, 240 frames at 60 per second. The five spare frames absorb
        // rounding in the summed time and the frame in which the gaze first lands.
        for (var i = 0; i < 60 * 4 + 5; i++) _engine.Step(1.0 / 60);

        Assert.Equal(3, gaze.id);
        Assert.True(_engine.Find("Canvas/Panel3") is not null);
        Assert.True(_engine.Find("Canvas/panelInfo") is not null);
        // Find passes over inactive objects, so null here means that the panel is hidden, not that
        // the scene lacks it.
        Assert.Null(_engine.Find("Canvas/Panel2"));
        Assert.Equal(1f, _engine.Find("Labels/Label3")!.Placement.LocalScale.X, 2);
        // Comparing with a one-element list also proves that the panel opened once, although the
        // pointer stayed on the region during the spare frames.
        Assert.Equal(["Done"], _engine.Log.Texts().Where(t => t == "Done"));

        _engine.Find("Canvas/panelInfo/Resume")!.Get<UiButton>()!.Press();
        Assert.Null(_engine.Find("Canvas/Panel3"));
        Assert.Null(_engine.Find("Canvas/panelInfo"));
        Assert.True(gaze.iSRay);
        Assert.Empty(_engine.Log.Texts(LogLevel.Warning));
        Assert.Empty(_engine.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void ThePartsAddedToAnArSceneFadeIntoVrShowTheDividerHideTheScreenControlsAndComeBackToPortrait()
    {
        // What a scene generator does: the parts' objects appended to an AR scene whose AR camera is "ARCamera".
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentRoot, "scenes", "ArDesk.json")))!;
        var parts = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentRoot, "scenes", "parts", "ArSceneParts.json")))!;
        // A JSON node can have only one parent, so each part is cloned before it is added to the
        // other scene's array.
        foreach (var part in parts["objects"]!.AsArray().ToList()) scene["objects"]!.AsArray().Add(part!.DeepClone());
        var path = Path.Combine(_scratch, "ArWithParts.json");
        File.WriteAllText(path, scene.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        CameraFeed.Of(_engine).UseSource(new VirtualDeskCamera(seed: 3));
        Load("ArWithParts", path);
        const double frame = 1.0 / 30;

        var toggle = _engine.FindFirstOfType<ARVRToggle>()!;
        // Bounded to 30 frames, one second, so a toggle that never gets ready fails the next
        // assertion instead of hanging the test.
        for (var i = 0; i < 30 && !toggle.IsInitialized(); i++) _engine.Step(frame);
        Assert.True(toggle.IsInitialized());
        Assert.Equal("Ready! Press toggle to enter VR mode.", _engine.Find("ArVrCanvas/Status")!.Get<UiText>()!.Text);
        // The 640 × 480 picture in the 540 × 960 window: whole, in a band across the middle.
        var arCamera = _engine.Find("ARCamera")!.Get<Camera>()!;
        // At 4:3, 540 columns need 405 rows, which leaves 277.5 above and below; on whole pixels
        // the band starts at row 278 and is 404 high.
        Assert.Equal(new PixelRect(0, 278, 540, 404), arCamera.PixelRect);

        var transition = _engine.FindFirstOfType<TransitionManager>()!;
        var mask = _engine.Find("BlackMask")!;
        var controls = _engine.Find("ArVrCanvas")!.Get<UiCanvas>()!;
        var divider = _engine.Find("StereoViewDivider")!.Get<UiCanvas>()!;
        Assert.Same(mask.Get<BlackMaskBehaviour>(), transition.m_BlackMaskBehaviour);
        try
        {
            _engine.Find("ArVrCanvas/VRButton")!.Get<UiButton>()!.Press();
            _engine.Step(frame);
            // The fade starts; the view switches only behind the opaque mask.
            Assert.True(transition.mPlaying);
            Assert.False(toggle.IsInVRMode());
            // Stops in the very frame of the switch, so the assertions below see the mask at its
            // peak; another step could already have lightened it.
            for (var i = 0; i < 30 && !toggle.IsInVRMode(); i++) _engine.Step(frame);
            Assert.True(toggle.IsInVRMode());
            Assert.Equal(1f, mask.Get<BlackMaskBehaviour>()!.fadeFactor);
            Assert.True(mask.Get<MeshRenderer>()!.Visible);
            // A dot product above 0.999 allows about 2.5 degrees between the view direction and
            // the mask.
            Assert.True(Vector3.Dot(arCamera.Placement.Forward, Vector3.Normalize(mask.Placement.Position - arCamera.Placement.Position)) > 0.999f);
            // The eyes see the mask too, so the fade goes on over the stereo view.
            Assert.Equal(ARVRToggle.DisplayLayer, mask.Layer);
            // The layout is checked one frame after the switch: divider on, controls off, reticle
            // present and the window turned from 540 × 960 to 960 × 540.
            _engine.Step(frame);
            Assert.False(TransitionManager.isFullScreenMode);
            Assert.True(divider.Enabled && divider.Owner.ActiveInHierarchy);
            Assert.False(controls.Enabled);
            Assert.NotNull(_engine.Find("VrReticle/Reticle"));
            Assert.Equal((960, 540), (_engine.Screen.Width, _engine.Screen.Height));
            // Lets the entering fade end, within two seconds at most, so that the fade seen after
            // Escape is a new one.
            for (var i = 0; i < 60 && transition.mPlaying; i++) _engine.Step(frame);

            // Escape leaves at once; the fade follows, the divider goes and the controls come back, in portrait.
            _engine.Input.FeedKeyDown(Key.Escape);
            _engine.Step(frame);
            _engine.Input.FeedKeyUp(Key.Escape);
            _engine.Step(frame);
            Assert.False(toggle.IsInVRMode());
            Assert.True(transition.mPlaying && transition.mBackward);
            Assert.True(TransitionManager.isFullScreenMode);
            Assert.False(divider.Owner.ActiveInHierarchy);
            Assert.True(controls.Enabled);
            Assert.Equal((540, 960), (_engine.Screen.Width, _engine.Screen.Height));
            Assert.Equal(new PixelRect(0, 278, 540, 404), arCamera.PixelRect);
        }
        finally
        {
            // The flag is static and outlives this engine. Resetting it in the finally block keeps
            // a failed assertion from leaving later tests in the VR state.
            TransitionManager.isFullScreenMode = true;
        }
        Assert.Empty(_engine.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void InAStorySceneThePartsWaitForTheArCameraThatComesWithThePack()
    {
        CameraFeed.Of(_engine).UseSource(new VirtualDeskCamera(seed: 4));
        Load("PartsOnly", Path.Combine(ContentRoot, "scenes", "parts", "ArSceneParts.json"));
        var toggle = _engine.FindFirstOfType<ARVRToggle>()!;
        // Ten frames without an object called "ARCamera" must leave the toggle waiting, and the
        // empty logs at the end show that waiting is no warning or error.
        for (var i = 0; i < 10; i++) _engine.Step(1.0 / 30);
        Assert.False(toggle.IsInitialized());

        // What the story loader does once the pack is there: its tracking root carries the AR camera.
        var root = _engine.CreateObject("ARCamera");
        root.Add<Camera>().FieldOfView = (float)PageRecognizer.DefaultVerticalFieldOfViewDegrees;
        root.Add<ArCamera>();
        // The camera stands off the origin and is tilted by 20 degrees, so the mask check below is
        // made against a real pose rather than the default one.
        root.Placement.SetWorldPose(new Vector3(0, 1, -2), Rotations.FromEuler(20, 0, 0));
        for (var i = 0; i < 30 && !toggle.IsInitialized(); i++) _engine.Step(1.0 / 30);
        Assert.True(toggle.IsInitialized());
        Assert.Same(root.Get<Camera>(), toggle.arCamera);
        Assert.Equal(root.Get<Camera>()!.Depth + 1, toggle.leftEyeCamera!.Depth);

        var mask = _engine.Find("BlackMask")!.Placement;
        Assert.True(Vector3.Dot(root.Placement.Forward, Vector3.Normalize(mask.Position - root.Placement.Position)) > 0.999f);
        Assert.Empty(_engine.Log.Texts(LogLevel.Warning));
        Assert.Empty(_engine.Log.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData("RabbitScene")]
    [InlineData("LionScene")]
    [InlineData("WindScene")]
    [InlineData("AladdinScene")]
    [InlineData("SindrellaScene")]
    [InlineData("SheperdScene")]
    [InlineData("SireneScene")]
    [InlineData("SleepingBeautyScene")]
    [InlineData("SnowWhiteScene")]
    [InlineData("3PigsScene")]
    [InlineData("BootedCatScene")]
    [InlineData("FoxScene")]
    [InlineData("SeaScene")]
    [InlineData("LandScene")]
    [InlineData("BirdsScene")]
    public void NoControlOfAnArSceneLiesOverTheCameraPicture(string scene)
    {
        _engine.Scenes.Register(new SceneFileSource(scene, Path.Combine(ContentRoot, "scenes", scene + ".json"), _engine.Registry));
        _engine.Scenes.BeginLoad(scene);
        // Repeats the waiting loop of Load but does not demand an empty error log, so this test
        // judges only the layout.
        for (var i = 0; i < 1000 && _engine.Scenes.Active.Name != scene; i++)
        {
            _engine.Step(0);
            Thread.Sleep(2);
        }
        Assert.Equal(scene, _engine.Scenes.Active.Name);
        // The loading indicator covers everything until the pack is there; the panel of a collection's videos is
        // shown below the picture once one is prepared.
        _engine.Find("Canvas/loader")?.SetActive(false);
        // Both calls tolerate a scene without the object. The lookup includes inactive objects
        // because the panel may still be hidden, and Find would miss it.
        _engine.FindIncludingInactive("Canvas/Screen")?.SetActive(true);
        _engine.Step(1.0 / 30);
        _engine.Step(1.0 / 30);

        // The 640 × 480 camera picture in the 540 × 960 window.
        var band = CameraPictureFit.Fit(640f / 480f, 540f / 960f);
        // The fit is in fractions of the window with Y counted from the bottom, while UI rows
        // count from the top. Height 0.4219 and Y 0.2891 give rows 277.5 to 682.5.
        var (top, bottom) = ((1 - band.Y - band.Height) * 960, (1 - band.Y) * 960);
        // Only rows are compared, since the picture spans the full width. One pixel of overlap is
        // allowed for rounding: a control ending at row 278 passes, one ending at 279 is reported.
        var over = UiSystem.Of(_engine).BuildDrawList().Commands
            .Where(c => c.Rect.Bottom > top + 1 && c.Rect.Y < bottom - 1)
            .Select(c => $"{c.Owner.Path} ({c.Rect.Y:0}..{c.Rect.Bottom:0})").Distinct().ToList();
        Assert.True(over.Count == 0, $"over the picture (rows {top:0}..{bottom:0}): {string.Join(", ", over)}");
        // Guards the check above, which an empty draw list would pass: the Back control must
        // really be drawn.
        Assert.Contains(UiSystem.Of(_engine).BuildDrawList().Commands, c => c.Owner.Name == "Back");
    }

    /// <summary>
    /// Registers and loads a scene, then waits until it is active. Fails if that takes more than
    /// 1000 rounds or if anything was logged as an error on the way.
    /// </summary>
    private void Load(string name, string path)
    {
        _engine.Scenes.Register(new SceneFileSource(name, path, _engine.Registry));
        _engine.Scenes.BeginLoad(name);
        for (var i = 0; i < 1000 && _engine.Scenes.Active.Name != name; i++)
        {
            // A zero step lets the engine advance the load without moving scene time, and the
            // short sleep leaves time for work on other threads.
            _engine.Step(0);
            Thread.Sleep(2);
        }
        Assert.Equal(name, _engine.Scenes.Active.Name);
        Assert.Empty(_engine.Log.Texts(LogLevel.Error));
    }
}

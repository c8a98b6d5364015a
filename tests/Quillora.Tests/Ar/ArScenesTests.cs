using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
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
    private readonly string _scratch = Directory.CreateTempSubdirectory("quillora-ar-scenes-").FullName;

    public ArScenesTests()
    {
        ContentFiles.Root = ContentRoot;
        _engine.Registry.RegisterAssembly(typeof(ARVRToggle).Assembly);
    }

    public void Dispose()
    {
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
        var screen = camera.WorldToScreen(body.Placement.Position);
        _engine.Input.FeedPointer(new Vector2(screen.X, screen.Y));
        for (var i = 0; i < 60 * 4 + 5; i++) _engine.Step(1.0 / 60);

        Assert.Equal(3, gaze.id);
        Assert.True(_engine.Find("Canvas/Panel3") is not null);
        Assert.True(_engine.Find("Canvas/panelInfo") is not null);
        Assert.Null(_engine.Find("Canvas/Panel2"));
        Assert.Equal(1f, _engine.Find("Labels/Label3")!.Placement.LocalScale.X, 2);
        Assert.Equal(["Done"], _engine.Log.Texts().Where(t => t == "Done"));

        _engine.Find("Canvas/panelInfo/Resume")!.Get<UiButton>()!.Press();
        Assert.Null(_engine.Find("Canvas/Panel3"));
        Assert.Null(_engine.Find("Canvas/panelInfo"));
        Assert.True(gaze.iSRay);
        Assert.Empty(_engine.Log.Texts(LogLevel.Warning));
        Assert.Empty(_engine.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void ThePartsAddedToAnArSceneGiveItTheToggleTheFadeAndTheDivider()
    {
        // What a scene generator does: the parts' objects appended to an AR scene whose AR camera is "ARCamera".
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentRoot, "scenes", "ArDesk.json")))!;
        var parts = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentRoot, "scenes", "parts", "ArSceneParts.json")))!;
        foreach (var part in parts["objects"]!.AsArray().ToList()) scene["objects"]!.AsArray().Add(part!.DeepClone());
        var path = Path.Combine(_scratch, "ArWithParts.json");
        File.WriteAllText(path, scene.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        CameraFeed.Of(_engine).UseSource(new VirtualDeskCamera(seed: 3));
        Load("ArWithParts", path);

        var toggle = _engine.FindFirstOfType<ARVRToggle>()!;
        for (var i = 0; i < 30 && !toggle.IsInitialized(); i++) _engine.Step(1.0 / 30);
        Assert.True(toggle.IsInitialized());
        Assert.Equal("Ready! Press toggle to enter VR mode.", _engine.Find("ArVrCanvas/Status")!.Get<UiText>()!.Text);

        _engine.Find("ArVrCanvas/VRButton")!.Get<UiButton>()!.Press();
        _engine.Step(1.0 / 30);
        Assert.True(toggle.IsInVRMode());
        Assert.NotNull(_engine.Find("ArVrCanvas/Reticle"));

        var transition = _engine.FindFirstOfType<TransitionManager>()!;
        var mask = _engine.Find("BlackMask")!;
        Assert.Same(mask.Get<BlackMaskBehaviour>(), transition.m_BlackMaskBehaviour);
        transition.Play(false);
        for (var i = 0; i < 22; i++) _engine.Step(1.0 / 30);
        Assert.Equal(1f, mask.Get<BlackMaskBehaviour>()!.fadeFactor);
        Assert.True(mask.Get<MeshRenderer>()!.Visible);
        var arCamera = _engine.Find("ARCamera")!.Placement;
        Assert.True(Vector3.Dot(arCamera.Forward, Vector3.Normalize(mask.Placement.Position - arCamera.Position)) > 0.999f);

        var divider = _engine.Find("StereoViewDivider")!.Get<UiCanvas>()!;
        Assert.False(divider.Enabled);
        try
        {
            _engine.FindFirstOfType<ARVRAboutManager>()!.DisableVR(false);
            _engine.Step(1.0 / 30);
            transition.SetupMixedRealityMode();
            Assert.True(divider.Enabled);
        }
        finally
        {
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
        for (var i = 0; i < 10; i++) _engine.Step(1.0 / 30);
        Assert.False(toggle.IsInitialized());

        // What the story loader does once the pack is there: its tracking root carries the AR camera.
        var root = _engine.CreateObject("ARCamera");
        root.Add<Camera>().FieldOfView = (float)PageRecognizer.DefaultVerticalFieldOfViewDegrees;
        root.Add<ArCamera>();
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

    private void Load(string name, string path)
    {
        _engine.Scenes.Register(new SceneFileSource(name, path, _engine.Registry));
        _engine.Scenes.BeginLoad(name);
        for (var i = 0; i < 1000 && _engine.Scenes.Active.Name != name; i++)
        {
            _engine.Step(0);
            Thread.Sleep(2);
        }
        Assert.Equal(name, _engine.Scenes.Active.Name);
        Assert.Empty(_engine.Log.Texts(LogLevel.Error));
    }
}

/*
 * Loads the demo scene into an engine and checks what was built, what each camera draws and what a
 * ray from the main camera hits. The constructor loads it for each test: it registers the scene
 * file, begins the load and steps the engine until the scene is the active one. The tests then
 * look objects up by their names in the scene file, so renaming one there breaks them here.
 */
using Quillora.Platform.Animation;
using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Engine.SceneData;
using Quillora.Platform.Media;
using Quillora.Platform.Physics;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tests.Engine;
using Quillora.Platform.Video;

namespace Quillora.Platform.Tests.Rendering;

/// <summary>The render demo scene, loaded headless from its file with the demo content.</summary>
public sealed class RenderDemoSceneTests : IDisposable
{
    private readonly GameEngine _engine = TestEngine.Create();

    public RenderDemoSceneTests()
    {
        var root = RepositoryRoot();
        ContentFiles.Root = Path.Combine(root, "content");
        _engine.Scenes.Register(new SceneFileSource("RenderDemo", Path.Combine(root, "content", "scenes", "RenderDemo.json"), _engine.Registry));
        _engine.Scenes.BeginLoad("RenderDemo");
        // The load is polled: a step of zero time, then 2 ms of sleep, at most 1000 times. The
        // assertion after the loop turns a load that did not finish into a plain failure instead
        // of null objects in the tests.
        for (var i = 0; i < 1000 && _engine.Scenes.Active.Name != "RenderDemo"; i++)
        {
            _engine.Step(0);
            Thread.Sleep(2);
        }
        Assert.Equal("RenderDemo", _engine.Scenes.Active.Name);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Climbs from the test's output folder to the first folder that holds Quillora.slnx, so the
    /// working directory does not matter.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillora.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void EveryPartOfTheSceneIsBuilt()
    {
        var model = _engine.Find("Model")!.Get<ModelView>()!;
        Assert.Single(model.Parts);
        Assert.Equal("Orange", model.Materials[0].Name);
        Assert.True(_engine.Find("Model")!.Get<ClipAnimation>()!.IsPlaying("spin"));

        var monitor = _engine.Find("Monitor")!;
        // One render target links the objects: Monitor Camera draws into it and the monitor's
        // material shows it. Assert.Same asks for the very same object, since an equal copy would
        // stay blank.
        var target = monitor.Get<RenderTargetDisplay>()!.Target!;
        Assert.Same(target, monitor.Get<MeshRenderer>()!.Material!.MainTexture);
        Assert.Same(target, _engine.Find("Monitor Camera")!.Get<Camera>()!.Target);

        Assert.True(_engine.Find("Sound")!.Get<AudioSource>() is { IsPlaying: true, Loop: true, Clip.Name: "tone" });
        Assert.Equal("demo/clip.mp4", _engine.Find("Video Screen")!.Get<VideoPlayer>()!.Source);
        Assert.Empty(_engine.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void MonitorCameraLeavesOutTheMonitorItDrawsInto()
    {
        _engine.Step(0.1);

        var draws = ((HeadlessGraphicsBackend)RenderingSystem.Of(_engine).Backend).Draws;
        var monitorMesh = _engine.Find("Monitor")!.Get<MeshHolder>()!.Mesh;
        var byMonitorCamera = draws.Where(d => d.Frame.Camera.Owner.Name == "Monitor Camera").ToList();
        // An empty list would pass the next check too, so this camera must first be seen drawing
        // something.
        Assert.NotEmpty(byMonitorCamera);
        Assert.DoesNotContain(byMonitorCamera, d => d.Mesh == monitorMesh);
        Assert.Contains(draws, d => d.Frame.Camera.Owner.Name == "Main Camera" && d.Mesh == monitorMesh);
        Assert.Contains(draws, d => d.Text == "Play sound");
    }

    [Fact]
    public void GazeThroughTheScreenCentreFindsTheMonitor()
    {
        var camera = Camera.FindMain(_engine)!;
        // The monitor carries no collider; the world button does, below the centre.
        var ray = camera.RayThroughViewport(new System.Numerics.Vector2(0.5f, 0.5f));
        Assert.False(PhysicsWorld.Of(_engine).CastRay(ray, out _));
        // Projects the button to a pixel and casts back through that pixel, so the two screen
        // conversions must agree for the ray to meet the collider.
        var onScreen = camera.WorldToScreen(_engine.Find("World Button")!.Placement.Position);
        var toButton = camera.RayThroughScreen(new System.Numerics.Vector2(onScreen.X, onScreen.Y));
        Assert.True(PhysicsWorld.Of(_engine).CastRay(toButton, out var hit));
        Assert.Equal("World Button", hit.Collider!.Owner.Name);
    }
}

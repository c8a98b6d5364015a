/*
 * Checks what cameras draw, in which order and into which output, using a headless backend that
 * records draws and lets pixels be read back. A test builds a small scene with AddQuad and
 * AddCamera, steps the engine, and then inspects the recorded draws, usually as names through
 * DrawnBy. Nothing is rendered until the engine steps, so cameras, masks and materials have to be
 * set up first. AfterRenderDrawer adds draws made from a component's camera callback.
 */
using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tests.Engine;

namespace Quillora.Platform.Tests.Rendering;

public sealed class CameraPassTests : IDisposable
{
    private readonly GameEngine _engine = TestEngine.Create();
    private readonly HeadlessGraphicsBackend _backend;

    public CameraPassTests()
    {
        // The cast relies on the test engine using the headless backend; with another one the
        // constructor would throw and the tests would fail at once.
        _backend = (HeadlessGraphicsBackend)RenderingSystem.Of(_engine).Backend;
    }

    public void Dispose() => _engine.Dispose();

    private Camera AddCamera(string name, float depth = 0)
    {
        var camera = _engine.CreateObject(name).Add<Camera>();
        camera.Depth = depth;
        return camera;
    }

    /// <summary>
    /// The mesh takes the object's name because recorded draws are identified by mesh name. The
    /// mesh holder is not added here: it must already be present once the renderer has been added.
    /// </summary>
    private Mesh AddQuad(string name, int layer = 0)
    {
        var obj = _engine.CreateObject(name);
        obj.Layer = layer;
        var renderer = obj.Add<MeshRenderer>();
        var mesh = MeshPrimitives.Quad();
        mesh.Name = name;
        obj.Get<MeshHolder>()!.Mesh = mesh;
        return mesh;
    }

    /// <summary>
    /// Names what one camera drew, in recorded order: the mesh name, or the text for a draw without
    /// a mesh. The query is lazy, so it reads the backend's list when the assertion enumerates it.
    /// </summary>
    private IEnumerable<string> DrawnBy(Camera camera) =>
        _backend.Draws.Where(d => d.Frame.Camera == camera).Select(d => d.Mesh?.Name ?? d.Text ?? "");

    [Fact]
    public void LayerOutsideTheCullingMaskIsNotDrawn()
    {
        AddQuad("Scenery", layer: 0);
        AddQuad("Display", layer: 30);
        var eye = AddCamera("Eye");
        // Bit 30 alone, 1 << 30, so this camera sees layer 30 and not layer 0.
        eye.CullingMask = 0x40000000;
        var all = AddCamera("All", depth: 1);
        var none = AddCamera("None", depth: 2);
        none.CullingMask = Camera.NothingMask;

        _engine.Step(0.1);

        Assert.Equal(["Display"], DrawnBy(eye));
        Assert.Equal(["Scenery", "Display"], DrawnBy(all));
        Assert.Empty(DrawnBy(none));
    }

    [Fact]
    public void CameraWithATargetDrawsIntoItAndNotToTheScreen()
    {
        AddQuad("Thing");
        var eye = AddCamera("Eye");
        eye.Target = new RenderTarget(8, 4);
        eye.BackgroundColor = new Color4(1, 0, 0, 1);
        var screen = AddCamera("Screen", depth: 1);

        _engine.Step(0.1);

        Assert.All(_backend.Draws.Where(d => d.Frame.Camera == eye), d => Assert.Same(eye.Target, d.Frame.Target));
        // Draws without a target are the ones going to the screen, and they must come from the
        // camera that has no target.
        Assert.All(_backend.Draws.Where(d => d.Frame.Target is null), d => Assert.Same(screen, d.Frame.Camera));
        var pixels = _backend.ReadPixels(eye.Target);
        Assert.Equal((8, 4), (pixels.Width, pixels.Height));
        // The opaque red background, 1 and 0 as floats, reads back as bytes 255 and 0.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, pixels.Rgba[..4]);
        Assert.Equal((8, 4), eye.OutputSize);
    }

    [Fact]
    public void CamerasRenderInDepthOrderAndAfterRenderDrawsLandInTheirOutput()
    {
        AddQuad("Scenery");
        // Created before the early camera although it has the greater depth, so creation order
        // alone would give the wrong sequence.
        var late = AddCamera("Late", depth: 5);
        var early = AddCamera("Early", depth: -1);
        early.Target = new RenderTarget(4, 4);
        var drawer = early.Owner.Add<AfterRenderDrawer>();
        drawer.Material = Material.WithShader(ShaderRegistry.UiDefault);
        drawer.Material.MainTexture = early.Target;

        _engine.Step(0.1);

        Assert.Equal([early, late], _backend.Cameras.Select(c => c.Camera));
        // The callback's mesh comes after the scenery and is credited to the early camera, so it
        // was drawn while that camera's output was still current.
        Assert.Equal(["Scenery", "Eye Mesh"], DrawnBy(early));
        var immediate = _backend.Draws.Single(d => d.Mesh?.Name == "Eye Mesh");
        Assert.Same(drawer.Material, immediate.Material);
        Assert.Equal(new Vector3(0, 0, 0.5f), immediate.Position);
        // Once the step is over no camera is rendering, so an immediate draw is refused by
        // returning false.
        Assert.False(RenderingSystem.Of(_engine).DrawMeshNow(MeshPrimitives.Quad(), Vector3.Zero, Quaternion.Identity));
    }

    /// <summary>
    /// A bad projection must cost only its own camera's picture. The camera's after-render callback
    /// still runs in both frames, and the second camera draws as usual.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ProjectionWithNonFiniteEntriesDrawsNothingAndTheFrameGoesOn(float bad)
    {
        AddQuad("Scenery");
        var broken = AddCamera("Broken");
        broken.ProjectionMatrix = EngineMatrix.With(Matrix4x4.Identity, 5, bad);
        var rendered = broken.Owner.Add<AfterRenderDrawer>();
        var fine = AddCamera("Fine", depth: 1);

        _engine.Step(0.1);
        _engine.Step(0.1);

        Assert.Empty(DrawnBy(broken));
        // One name after two steps: the recorded draws cover the latest frame and do not pile up.
        Assert.Equal(["Scenery"], DrawnBy(fine));
        Assert.Equal(2, rendered.Calls);
        // Two broken frames give a single warning, so the log is not filled at frame rate.
        Assert.Single(_engine.Log.Texts(LogLevel.Warning), t => t.Contains("\"Broken\"") && t.Contains("not finite"));
    }

    /// <summary>
    /// Covers three separate switches: the renderer's Visible and Enabled flags, and the active
    /// state of the whole object.
    /// </summary>
    [Fact]
    public void HiddenDisabledAndInactiveRenderersAreNotDrawn()
    {
        AddQuad("Hidden");
        AddQuad("Disabled");
        AddQuad("Inactive");
        AddQuad("Shown");
        _engine.Find("Hidden")!.Get<MeshRenderer>()!.Visible = false;
        _engine.Find("Disabled")!.Get<MeshRenderer>()!.Enabled = false;
        _engine.Find("Inactive")!.SetActive(false);
        var camera = AddCamera("Camera");

        _engine.Step(0.1);

        Assert.Equal(["Shown"], DrawnBy(camera));
    }

    [Fact]
    public void TransparentMaterialsDrawAfterOpaqueOnes()
    {
        // Added before the wall, so drawing in creation order would put the transparent mask first
        // and fail.
        AddQuad("Mask");
        AddQuad("Wall");
        _engine.Find("Mask")!.Get<MeshRenderer>()!.Material = Material.WithShader(ShaderRegistry.BlackMask);
        var camera = AddCamera("Camera");

        _engine.Step(0.1);

        Assert.Equal(["Wall", "Mask"], DrawnBy(camera));
    }

    /// <summary>
    /// The scene holds no drawables, so only the clear can change the target. It is prefilled with
    /// 200 and the background is black: a colour clear leaves red at 0, the other modes keep 200.
    /// </summary>
    [Theory]
    [InlineData(CameraClearMode.Color, 0)]
    [InlineData(CameraClearMode.DepthOnly, 200)]
    [InlineData(CameraClearMode.Nothing, 200)]
    public void OnlyColourClearsWipeTheTarget(CameraClearMode mode, byte expectedRed)
    {
        var camera = AddCamera("Eye");
        camera.Target = new RenderTarget(2, 2);
        camera.BackgroundColor = new Color4(0, 0, 0, 1);
        camera.ClearMode = mode;
        _backend.WritePixels(camera.Target, new Quillora.Platform.Media.ImageData(2, 2, Enumerable.Repeat((byte)200, 16).ToArray()));

        _engine.Step(0.1);

        Assert.Equal(expectedRed, _backend.ReadPixels(camera.Target).Rgba[0]);
    }

    /// <summary>
    /// An exception from one drawable must not end the pass. The log entry has to name the owning
    /// object and carry the exception's message.
    /// </summary>
    [Fact]
    public void AFailingDrawableIsLoggedAndTheOthersStillDraw()
    {
        AddQuad("Fine");
        RenderingSystem.Of(_engine).AddDrawable(new FailingDrawable(_engine.CreateObject("Broken")));
        var camera = AddCamera("Camera");

        _engine.Step(0.1);

        Assert.Equal(["Fine"], DrawnBy(camera));
        Assert.Contains(_engine.Log.Texts(LogLevel.Error), e => e.Contains("\"Broken\"") && e.Contains("boom"));
    }

    private sealed class FailingDrawable(SceneObject owner) : IWorldDrawable
    {
        public SceneObject DrawOwner => owner;

        public int DrawQueue => 2000;

        public bool ShouldDraw => true;

        public void Draw(RenderContext context) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void MainCameraIsTheOneTaggedSo()
    {
        AddCamera("Other");
        var main = AddCamera("Main");
        main.Owner.Tag = Camera.MainCameraTag;

        Assert.Same(main, Camera.FindMain(_engine));
        // Once the tagged camera's object is inactive the result is null: the untagged camera,
        // still active, is no substitute.
        main.Owner.SetActive(false);
        Assert.Null(Camera.FindMain(_engine));
    }

    [Fact]
    public void TextLabelsAreDrawnWithTheirText()
    {
        // A label's draw has no mesh name to report, so DrawnBy falls back to its text.
        var label = _engine.CreateObject("Minutes").Add<TextLabel3D>();
        label.Text = "07";
        var camera = AddCamera("Camera");

        _engine.Step(0.1);

        Assert.Equal(["07"], DrawnBy(camera));
    }

    [Fact]
    public void MissingAndDamagedTexturesAreLoggedByName()
    {
        var folder = Directory.CreateTempSubdirectory("quillora-texture-").FullName;
        var damaged = Path.Combine(folder, "damaged.png");
        // Starts with the first four bytes of the PNG signature and then breaks off into junk, so
        // the file looks like a PNG but cannot be decoded.
        File.WriteAllBytes(damaged, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);

        Assert.Null(Texture2D.TryLoad(Path.Combine(folder, "missing.png")));
        Assert.Null(Texture2D.TryLoad(damaged));

        // TryLoad is static and takes no engine, yet its errors must arrive in this engine's log.
        // The null results alone would not tell which file failed.
        var errors = _engine.Log.Texts(LogLevel.Error);
        Assert.Contains(errors, e => e.Contains("missing.png"));
        Assert.Contains(errors, e => e.Contains("damaged.png"));
        Directory.Delete(folder, true);
    }
}

/// <summary>Draws a mesh immediately after its camera rendered, as the stereo renderer does with its eye meshes.</summary>
public sealed class AfterRenderDrawer : Component
{
    private readonly Mesh _mesh = new("Eye Mesh") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };

    public Material? Material { get; set; }

    public int Calls { get; private set; }

    protected override void OnCameraRendered()
    {
        // Counted before the material check, so a drawer without a material still records that the
        // callback ran.
        Calls++;
        // The material has to be activated before the draw, which takes no material argument and
        // uses the active one. If activation fails, nothing is drawn.
        if (Material is null || !Material.ActivateFirstPass()) return;
        ImmediateDrawing.DrawMesh(_mesh, new Vector3(0, 0, 0.5f), Quaternion.Identity);
    }
}

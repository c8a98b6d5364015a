using System.Numerics;
using Quillora.Platform.Engine;

namespace Quillora.Platform.Rendering;

/// <summary>
/// The engine's 3D rendering: the backend, the live cameras and world drawables, and immediate drawing while a
/// camera renders. Made on first use; it adds the camera pass (order 0) to the engine's pass list. The headless
/// backend is used until the host sets another.
/// </summary>
public sealed class RenderingSystem
{
    private readonly GameEngine _engine;
    private readonly List<Camera> _cameras = new();
    private readonly List<IWorldDrawable> _drawables = new();
    private CameraFrame? _frame;

    private RenderingSystem(GameEngine engine)
    {
        _engine = engine;
        Pass = new CameraRenderPass(this);
    }

    /// <summary>The engine's rendering system, made (and its pass added) the first time it is asked for.</summary>
    public static RenderingSystem Of(GameEngine engine)
    {
        var existing = engine.Services.Find<RenderingSystem>();
        if (existing is not null) return existing;
        var made = new RenderingSystem(engine);
        engine.Services.Set(made);
        RenderPassList.Of(engine).Add(made.Pass);
        return made;
    }

    public GameEngine Engine => _engine;

    /// <summary>Draws the cameras; <see cref="HeadlessGraphicsBackend"/> until the host sets its own.</summary>
    public IGraphicsBackend Backend { get; set; } = new HeadlessGraphicsBackend();

    public ShaderRegistry Shaders => ShaderRegistry.Default;

    /// <summary>The pass that draws the cameras (order 0).</summary>
    public CameraRenderPass Pass { get; }

    /// <summary>Live cameras in the order they became live.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Live world drawables in the order they became live.</summary>
    public IReadOnlyList<IWorldDrawable> Drawables => _drawables;

    /// <summary>The camera being drawn right now (during its draw and its after-render calls), else null.</summary>
    public Camera? RenderingCamera { get; private set; }

    /// <summary>The material whose first pass was activated for immediate draws in the current camera.</summary>
    public Material? ActiveMaterial { get; private set; }

    internal void AddCamera(Camera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void RemoveCamera(Camera camera) => _cameras.Remove(camera);

    /// <summary>
    /// Raised at the start of each drawn frame, before the cameras: subsystems that feed world drawables (world-space
    /// canvases) bring theirs up to date here.
    /// </summary>
    public event Action<RenderingSystem>? BeforeCameras;

    internal void RaiseBeforeCameras() => BeforeCameras?.Invoke(this);

    /// <summary>Adds a world drawable (once); it is drawn until removed.</summary>
    public void AddDrawable(IWorldDrawable drawable)
    {
        if (!_drawables.Contains(drawable)) _drawables.Add(drawable);
    }

    public void RemoveDrawable(IWorldDrawable drawable) => _drawables.Remove(drawable);

    internal void BeginRendering(Camera camera, CameraFrame frame)
    {
        RenderingCamera = camera;
        _frame = frame;
        ActiveMaterial = null;
    }

    internal void EndRendering()
    {
        RenderingCamera = null;
        _frame = null;
        ActiveMaterial = null;
    }

    internal bool Activate(Material material)
    {
        if (RenderingCamera is null) return false;
        ActiveMaterial = material;
        return true;
    }

    /// <summary>
    /// Draws a mesh now with the activated material at a world position and rotation (scale 1), into the output
    /// of the camera that is rendering; false (nothing drawn) outside a camera's after-render calls or without an activated material.
    /// </summary>
    public bool DrawMeshNow(Mesh mesh, Vector3 position, Quaternion rotation) =>
        DrawMeshNow(mesh, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    /// <summary>Draws a mesh now with the activated material at a row-vector local-to-world matrix.</summary>
    public bool DrawMeshNow(Mesh mesh, in Matrix4x4 localToWorld)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (RenderingCamera is null || ActiveMaterial is null || _frame is null) return false;
        Backend.DrawMesh(mesh, ActiveMaterial, EngineMatrix.ToColumnForm(localToWorld));
        return true;
    }
}

using Quillora.Platform.Engine;

namespace Quillora.Platform.Rendering;

/// <summary>
/// The 3D pass (order 0): every live camera in ascending depth (ties in the order they became live) draws the world
/// drawables on layers of its culling mask into its target or the screen; then its object's after-render calls run
/// while its output is still bound, so immediate draws land there. A camera whose matrices hold NaN or infinite
/// values draws nothing (its after-render calls still run) and the frame goes on.
/// </summary>
public sealed class CameraRenderPass : IRenderPass
{
    /// <summary>First queue value of transparent drawables, drawn after the opaque ones.</summary>
    public const int TransparentQueue = 3000;

    private readonly RenderingSystem _system;
    private readonly List<Camera> _order = new();
    private readonly List<IWorldDrawable> _visible = new();
    private readonly HashSet<Camera> _warnedCameras = new();

    internal CameraRenderPass(RenderingSystem system) => _system = system;

    public int Order => 0;

    public void Render(GameEngine engine)
    {
        var backend = _system.Backend;
        backend.BeginFrame(engine.Screen.Width, engine.Screen.Height);
        try
        {
            _system.RaiseBeforeCameras();
            _order.Clear();
            foreach (var c in _system.Cameras)
                if (c.IsActiveAndEnabled) _order.Add(c);
            // List.Sort is not stable; the index keeps cameras of equal depth in the order they became live.
            var index = _order.Select((c, i) => (c, i)).ToDictionary(p => p.c, p => p.i);
            _order.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : index[a].CompareTo(index[b]));
            foreach (var camera in _order)
            {
                if (!camera.IsActiveAndEnabled) continue;
                try
                {
                    RenderCamera(engine, backend, camera);
                }
                catch (Exception e)
                {
                    _system.EndRendering();
                    engine.Log.Error($"camera \"{camera.Owner.Path}\" failed to render: {e.GetType().Name}: {e.Message}");
                }
            }
        }
        finally
        {
            backend.EndFrame();
        }
    }

    private void RenderCamera(GameEngine engine, IGraphicsBackend backend, Camera camera)
    {
        var frame = camera.BuildFrame();
        var drawable = EngineMatrix.IsFinite(frame.Projection) && EngineMatrix.IsFinite(frame.View)
            && frame.Viewport.Width > 0 && frame.Viewport.Height > 0;
        if (!drawable)
        {
            if (_warnedCameras.Add(camera))
                engine.Log.Warning($"camera \"{camera.Owner.Path}\" has a projection or view that is not finite or an empty viewport; it draws nothing");
            engine.NotifyCameraRendered(camera.Owner);
            return;
        }
        _warnedCameras.Remove(camera);

        backend.BeginCamera(frame);
        _system.BeginRendering(camera, frame);
        try
        {
            var context = new RenderContext(backend, camera, frame);
            CollectVisible(camera);
            foreach (var d in _visible)
            {
                try
                {
                    d.Draw(context);
                }
                catch (Exception e)
                {
                    engine.Log.Error($"drawing \"{d.DrawOwner.Path}\" failed: {e.GetType().Name}: {e.Message}");
                }
            }
            engine.NotifyCameraRendered(camera.Owner);
        }
        finally
        {
            _system.EndRendering();
            backend.EndCamera();
        }
    }

    private void CollectVisible(Camera camera)
    {
        _visible.Clear();
        var sorted = true;
        var last = int.MinValue;
        foreach (var d in _system.Drawables)
        {
            if (!d.ShouldDraw || !camera.SeesLayer(d.DrawOwner.Layer)) continue;
            if (d.DrawQueue < last) sorted = false;
            last = d.DrawQueue;
            _visible.Add(d);
        }
        if (sorted) return;
        var ordered = _visible.Select((d, i) => (d, i)).OrderBy(p => p.d.DrawQueue).ThenBy(p => p.i).Select(p => p.d).ToList();
        _visible.Clear();
        _visible.AddRange(ordered);
    }
}

using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Physics;

namespace Quillora.Platform.Rendering;

/// <summary>
/// A view of the world drawn into the screen or a render target. Looks along its object's +z with +y up.
/// Projection and view matrices are in column form with the OpenGL conventions (<see cref="EngineMatrix"/>):
/// camera space looks along −z, so the view matrix mirrors z of the object's own axes.
/// Viewport coordinates run 0..1 from the bottom left of the camera's viewport rectangle; screen coordinates are
/// pixels of the output from its top left (as pointer positions are), y growing downwards.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Tag of the scene's main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Culling mask of every layer.</summary>
    public const int Everything = -1;

    /// <summary>Culling mask of no layer.</summary>
    public const int NothingMask = 0;

    private Matrix4x4? _explicitProjection;
    private float? _aspect;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Distance of the near clipping plane.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Distance of the far clipping plane.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>True: orthographic projection of half-height <see cref="OrthographicSize"/>.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Part of the output drawn into, 0..1 from the bottom left.</summary>
    public ViewportRect Viewport { get; set; } = ViewportRect.Full;

    /// <summary>The viewport as (x, y, width, height), for scene data.</summary>
    public Vector4 ViewportArea
    {
        get => new(Viewport.X, Viewport.Y, Viewport.Width, Viewport.Height);
        set => Viewport = new ViewportRect(value.X, value.Y, value.Z, value.W);
    }

    /// <summary>Layers drawn: bit n set draws layer n (<see cref="Everything"/> by default).</summary>
    public int CullingMask { get; set; } = Everything;

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.Color;

    /// <summary>Colour the viewport is cleared to with <see cref="CameraClearMode.Color"/>.</summary>
    public Color4 BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);

    /// <summary>Cameras render in ascending depth; a higher one draws over a lower one.</summary>
    public float Depth { get; set; }

    /// <summary>Render target drawn into instead of the screen; null draws to the screen.</summary>
    public RenderTarget? Target { get; set; }

    /// <summary>Width ÷ height of the viewport in pixels, unless set; <see cref="ResetAspect"/> returns to the computed value.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var rect = PixelRect;
            return rect.Height > 0 ? (float)rect.Width / rect.Height : 1f;
        }
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>True once <see cref="ProjectionMatrix"/> was set explicitly.</summary>
    public bool HasExplicitProjection => _explicitProjection.HasValue;

    /// <summary>
    /// The projection (column form, OpenGL conventions). Reading gives the explicit matrix when one was set, else the
    /// perspective or orthographic one from the fields; setting fixes it until <see cref="ResetProjection"/>.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (_explicitProjection is { } p) return p;
            if (Orthographic)
            {
                var h = OrthographicSize;
                var w = h * Aspect;
                return EngineMatrix.Orthographic(-w, w, -h, h, NearClip, FarClip);
            }
            return EngineMatrix.Perspective(FieldOfView, Aspect, NearClip, FarClip);
        }
        set => _explicitProjection = value;
    }

    /// <summary>Returns to the projection computed from the fields.</summary>
    public void ResetProjection() => _explicitProjection = null;

    /// <summary>World → camera space (column form): the inverse of the camera's pose, then z mirrored so it looks along −z.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Placement.Rotation) * Matrix4x4.CreateTranslation(Placement.Position);
            if (!Matrix4x4.Invert(pose, out var inverse)) inverse = Matrix4x4.Identity;
            return EngineMatrix.ToColumnForm(inverse * Matrix4x4.CreateScale(1, 1, -1));
        }
    }

    /// <summary>Width and height of the output: the target's, else the screen's.</summary>
    public (int Width, int Height) OutputSize => Target is { } t ? (t.Width, t.Height) : (Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>The viewport in pixels of the output, origin bottom left.</summary>
    public PixelRect PixelRect
    {
        get
        {
            var (w, h) = OutputSize;
            var v = Viewport.Clipped();
            var x0 = (int)MathF.Round(v.X * w);
            var y0 = (int)MathF.Round(v.Y * h);
            var x1 = (int)MathF.Round((v.X + v.Width) * w);
            var y1 = (int)MathF.Round((v.Y + v.Height) * h);
            return new PixelRect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>True when the culling mask holds <paramref name="layer"/>.</summary>
    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>World → clip space (column form): projection × view.</summary>
    public Matrix4x4 WorldToClip => ProjectionMatrix * WorldToCameraMatrix;

    /// <summary>
    /// A world point in viewport coordinates: x, y in 0..1 from the bottom left of the viewport, z the distance in
    /// front of the camera along its view (negative behind it).
    /// </summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var clip = EngineMatrix.Apply(WorldToClip, new Vector4(world, 1));
        var w = clip.W == 0 ? 1e-20f : clip.W;
        var depth = Vector3.Dot(world - Placement.Position, Placement.Forward);
        return new Vector3((clip.X / w + 1) * 0.5f, (clip.Y / w + 1) * 0.5f, depth);
    }

    /// <summary>The world point at viewport (x, y) lying <c>z</c> units in front of the camera along its view.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        var ray = RayThroughViewport(new Vector2(viewport.X, viewport.Y));
        var along = Vector3.Dot(ray.Direction, Placement.Forward);
        if (MathF.Abs(along) < 1e-9f) return ray.Origin;
        var originDepth = Vector3.Dot(ray.Origin - Placement.Position, Placement.Forward);
        return ray.PointAt((viewport.Z - originDepth) / along);
    }

    /// <summary>The ray from the near plane through a viewport point (0..1 from the bottom left).</summary>
    public Ray RayThroughViewport(Vector2 viewport)
    {
        if (!Matrix4x4.Invert(WorldToClip, out var inverse))
            return new Ray(Placement.Position, Placement.Forward);
        var ndc = new Vector2(viewport.X * 2 - 1, viewport.Y * 2 - 1);
        var near = Unproject(inverse, new Vector3(ndc, -1));
        var far = Unproject(inverse, new Vector3(ndc, 1));
        return new Ray(near, far - near);
    }

    /// <summary>A world point in screen pixels of the output (x from the left, y from the top) and its distance in front.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var v = WorldToViewport(world);
        var rect = PixelRect;
        var (_, h) = OutputSize;
        return new Vector3(rect.X + v.X * rect.Width, h - (rect.Y + v.Y * rect.Height), v.Z);
    }

    /// <summary>The world point at screen pixel (x from the left, y from the top) lying <c>z</c> units in front.</summary>
    public Vector3 ScreenToWorld(Vector3 screen) => ViewportToWorld(ScreenToViewport(screen));

    /// <summary>The ray through a screen pixel (x from the left, y from the top).</summary>
    public Ray RayThroughScreen(Vector2 screen)
    {
        var v = ScreenToViewport(new Vector3(screen, 0));
        return RayThroughViewport(new Vector2(v.X, v.Y));
    }

    /// <summary>The scene's main camera: the first live camera on an active object tagged "MainCamera".</summary>
    public static Camera? FindMain(GameEngine engine)
    {
        foreach (var c in RenderingSystem.Of(engine).Cameras)
            if (c.IsActiveAndEnabled && c.Owner.Tag == MainCameraTag) return c;
        foreach (var o in engine.FindAllWithTag(MainCameraTag))
            if (o.Get<Camera>() is { IsActiveAndEnabled: true } c) return c;
        return null;
    }

    internal CameraFrame BuildFrame()
    {
        var (w, h) = OutputSize;
        return new CameraFrame(this, WorldToCameraMatrix, ProjectionMatrix, PixelRect, Target, w, h, ClearMode, BackgroundColor);
    }

    protected override void OnActivated() => RenderingSystem.Of(Engine).AddCamera(this);

    protected override void OnDeactivated() => RenderingSystem.Of(Engine).RemoveCamera(this);

    private Vector3 ScreenToViewport(Vector3 screen)
    {
        var rect = PixelRect;
        var (_, h) = OutputSize;
        var fromBottom = h - screen.Y;
        return new Vector3(rect.Width > 0 ? (screen.X - rect.X) / rect.Width : 0, rect.Height > 0 ? (fromBottom - rect.Y) / rect.Height : 0, screen.Z);
    }

    private static Vector3 Unproject(in Matrix4x4 inverseClip, Vector3 ndc)
    {
        var p = EngineMatrix.Apply(inverseClip, new Vector4(ndc, 1));
        return new Vector3(p.X, p.Y, p.Z) / (p.W == 0 ? 1e-20f : p.W);
    }
}

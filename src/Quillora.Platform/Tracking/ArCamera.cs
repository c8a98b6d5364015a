using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

namespace Quillora.Platform.Tracking;

/// <summary>
/// The AR camera: the camera through which tracked pages are seen (its vertical field of view gives the tracker's
/// intrinsics) and the object that drives the engine's <see cref="TrackerSystem"/> after every component's frame step.
/// Once the tracker has its first frame it creates the camera-image objects: "TextureBufferCamera", a camera drawn
/// before this one, with the direct child "TextureBufferMesh", whose mesh renderer's material shows the live camera
/// image; this camera then clears depth only, so the 3D content is drawn over the picture.
/// </summary>
[Requires(typeof(Camera))]
public sealed class ArCamera : Component
{
    /// <summary>Name of the camera-image camera object.</summary>
    public const string TextureBufferCameraName = "TextureBufferCamera";

    /// <summary>Name of its child that shows the camera image.</summary>
    public const string TextureBufferMeshName = "TextureBufferMesh";

    /// <summary>Layer of the camera-image quad; only the camera-image camera draws it (30 is the eye display quads').</summary>
    public const int CameraImageLayer = 31;

    /// <summary>Where the camera-image rig stands: far behind and beyond any AR camera's far plane, so no other camera sees the quad.</summary>
    public static readonly Vector3 CameraImagePosition = new(0, 0, -20000);

    /// <summary>Name of the on-screen message shown when the camera cannot be opened.</summary>
    public const string CameraMessageName = "CameraMessage";

    private SceneObject? _bufferCamera;
    private SceneObject? _bufferMesh;
    private SceneObject? _message;

    /// <summary>The camera on this object.</summary>
    public Camera Camera => Get<Camera>() ?? throw new InvalidOperationException("the AR camera has no camera");

    /// <summary>The camera's vertical field of view, degrees.</summary>
    public float FieldOfView => Get<Camera>()?.FieldOfView ?? 60f;

    /// <summary>The camera-image camera object, once created.</summary>
    public SceneObject? TextureBufferCamera => _bufferCamera is { IsAlive: true } ? _bufferCamera : null;

    /// <summary>The camera-image quad, once created.</summary>
    public SceneObject? TextureBufferMesh => _bufferMesh is { IsAlive: true } ? _bufferMesh : null;

    /// <summary>The material that shows the live camera image, once created.</summary>
    public Material? CameraImageMaterial => TextureBufferMesh?.Get<MeshRenderer>()?.Material;

    /// <summary>The message shown on screen when the camera could not be opened, or null.</summary>
    public string? CameraMessage => _message?.Get<TextLabel3D>()?.Text;

    /// <summary>The engine's tracker.</summary>
    public TrackerSystem Tracker => TrackerSystem.Of(Engine);

    protected override void OnActivated() => Tracker.SetCamera(this);

    protected override void OnDeactivated() => Tracker.ClearCamera(this);

    protected override void OnLateStep() => Tracker.Step(this);

    protected override void OnRemoved()
    {
        if (_bufferCamera is { IsAlive: true }) _bufferCamera.Remove();
        _bufferCamera = null;
        _bufferMesh = null;
    }

    /// <summary>Creates the camera-image objects the first time (and fits the quad to the picture's shape each time).</summary>
    internal void EnsureCameraImage(Texture2D image)
    {
        if (TextureBufferCamera is null)
        {
            var rig = Engine.CreateObject(TextureBufferCameraName);
            rig.Placement.SetWorldPose(CameraImagePosition, Quaternion.Identity);
            var camera = rig.Add<Camera>();
            camera.Orthographic = true;
            camera.OrthographicSize = 0.5f;
            camera.NearClip = 0.1f;
            camera.FarClip = 10f;
            camera.Depth = Camera.Depth - 1;
            camera.CullingMask = 1 << CameraImageLayer;
            camera.ClearMode = CameraClearMode.Color;
            camera.BackgroundColor = new Color4(0, 0, 0, 1);

            var quad = Engine.CreateObject(TextureBufferMeshName, rig);
            quad.Layer = CameraImageLayer;
            quad.Placement.LocalPosition = new Vector3(0, 0, 1);
            quad.Add<MeshHolder>().Mesh = MeshPrimitives.Quad();
            var renderer = quad.Add<MeshRenderer>();
            renderer.Material = new Material(ShaderRegistry.FindByName(ShaderRegistry.UnlitTexture)!, "CameraImage") { MainTexture = image };
            _bufferCamera = rig;
            _bufferMesh = quad;
            Camera.ClearMode = CameraClearMode.DepthOnly;
        }
        // The picture fills the view's height; wider or narrower screens show more desk or crop its sides.
        var aspect = image.Height > 0 ? (float)image.Width / image.Height : 1f;
        _bufferMesh!.Placement.LocalScale = new Vector3(aspect, 1, 1);
    }

    /// <summary>Shows why the camera is not running, in front of this camera (once).</summary>
    internal void ShowCameraFailure(string message)
    {
        if (_message is { IsAlive: true }) return;
        _message = Engine.CreateObject(CameraMessageName, Owner);
        _message.Placement.LocalPosition = new Vector3(0, 0, 1);
        var label = _message.Add<TextLabel3D>();
        label.Text = message;
        label.LineHeight = 0.03f;
    }
}

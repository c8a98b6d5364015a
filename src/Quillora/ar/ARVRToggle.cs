using System.Collections;
using System.Numerics;
using System.Reflection;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tracking;
using Quillora.Platform.Ui;

namespace Quillora.Ar;

/// <summary>
/// Switches an AR scene between the full-screen AR view and a see-through side-by-side view for a phone headset:
/// two eye cameras an eye separation apart, each looking at a quad (layer 30) that shows the tracking engine's live
/// camera image, while the AR camera draws nothing. Waits for the camera-image objects "TextureBufferCamera" and
/// "TextureBufferMesh", builds the rig once, then toggles on its button, the space key, and the back key in VR.
/// </summary>
public class ARVRToggle : Component
{
    /// <summary>Layer of the two display quads; the eye cameras draw nothing else.</summary>
    public const int DisplayLayer = 30;

    /// <summary>Culling mask of the eye cameras: layer 30 only.</summary>
    public const int EyeCullingMask = 0x40000000;

    /// <summary>Name of the tracking engine's camera-image camera object.</summary>
    public const string TextureBufferCameraName = "TextureBufferCamera";

    /// <summary>Name of its child that shows the camera image.</summary>
    public const string TextureBufferMeshName = "TextureBufferMesh";

    /// <summary>Eye cameras' near plane, metres.</summary>
    public const float EyeNearPlane = 0.01f;

    /// <summary>Eye cameras' far plane, metres.</summary>
    public const float EyeFarPlane = 100f;

    /// <summary>Distance of each display quad in front of its eye camera, metres.</summary>
    public const float DisplayDistance = 2f;

    /// <summary>In VR, the display quads take the engine's current camera-image material again every this many frames.</summary>
    public const int RefreshEveryFrames = 60;

    /// <summary>Game seconds of waiting for the camera-image objects after which one warning says the scene still lacks them.</summary>
    public const double MissingCameraImageWarningSeconds = 10;

    public Camera? arCamera;
    public Camera? leftEyeCamera;
    public Camera? rightEyeCamera;
    public float eyeSeparation = 0.063f;
    public float vrFieldOfView = 60f;
    public UiButton? toggleButton;
    public SceneObject? vrReticle;
    public UiText? statusText;

    private SceneObject? textureBufferCamera;
    private SceneObject? textureBufferMesh;
    private MeshRenderer? meshRenderer;
    private Material? cameraFeedMaterial;
    private SceneObject? leftEyeMesh;
    private SceneObject? rightEyeMesh;
    private bool isVRMode;
    private bool isInitialized;

    /// <summary>The display quad of the left eye, once built.</summary>
    public SceneObject? LeftEyeMesh => leftEyeMesh;

    /// <summary>The display quad of the right eye, once built.</summary>
    public SceneObject? RightEyeMesh => rightEyeMesh;

    /// <summary>The camera-image material found when the rig was built.</summary>
    public Material? CameraFeedMaterial => cameraFeedMaterial;

    protected override void OnFirstFrame()
    {
        // In a story scene the AR camera comes later with the pack; it is taken once the camera image exists.
        if (arCamera is null) arCamera = Engine.FindFirstOfType<ArCamera>()?.Get<Camera>();
        toggleButton?.OnClick.AddListener(ToggleMode);
        StartRoutine(WaitForTrackoraInitialization());
    }

    private IEnumerator WaitForTrackoraInitialization()
    {
        UpdateStatus("Waiting for Trackora initialization...");
        var started = Engine.Clock.GameTime;
        var warned = false;
        while (textureBufferCamera is null)
        {
            textureBufferCamera = Engine.Find(TextureBufferCameraName);
            if (textureBufferCamera is not null)
            {
                Log.Info("Found TextureBufferCamera!");
                break;
            }
            if (!warned && Engine.Clock.GameTime - started >= MissingCameraImageWarningSeconds)
            {
                warned = true;
                Log.Warning($"ARVRToggle on \"{Owner.Path}\": still no active \"{TextureBufferCameraName}\" after {MissingCameraImageWarningSeconds:0} s; waiting on");
            }
            yield return null;
        }

        if (arCamera is null) arCamera = Engine.FindFirstOfType<ArCamera>()?.Get<Camera>();
        if (arCamera is null) Log.Warning($"ARVRToggle on \"{Owner.Path}\": no AR camera in the scene; the eye cameras stand still");

        var child = textureBufferCamera.Children.FirstOrDefault(c => c.Name == TextureBufferMeshName);
        if (child is null)
        {
            Log.Error("TextureBufferCamera doesn't have a TextureBufferMesh child!");
            yield break;
        }
        textureBufferMesh = child;
        meshRenderer = child.Get<MeshRenderer>();
        if (meshRenderer?.Material is { } material)
        {
            cameraFeedMaterial = material;
            Log.Info("Found camera feed material: " + material.Name);
            SetupVRComponents();
            isInitialized = true;
            UpdateStatus("Ready! Press toggle to enter VR mode.");
        }
        else
        {
            Log.Error("TextureBufferMesh doesn't have a MeshRenderer or Material!");
        }
    }

    /// <summary>Builds the "VR Container" with the two eye cameras and their display quads, then shows AR.</summary>
    public void SetupVRComponents()
    {
        var container = Engine.CreateObject("VR Container", Owner);
        leftEyeCamera ??= Engine.CreateObject("Left Eye Camera", container).Add<Camera>();
        rightEyeCamera ??= Engine.CreateObject("Right Eye Camera", container).Add<Camera>();
        ConfigureVRCamera(leftEyeCamera);
        ConfigureVRCamera(rightEyeCamera);
        leftEyeMesh = CreateDisplayMesh("Left Eye Display", leftEyeCamera.Owner);
        rightEyeMesh = CreateDisplayMesh("Right Eye Display", rightEyeCamera.Owner);
        leftEyeMesh.Get<MeshRenderer>()!.Material = cameraFeedMaterial;
        rightEyeMesh.Get<MeshRenderer>()!.Material = cameraFeedMaterial;
        EnableARMode();
    }

    /// <summary>Depth-only clear, layer 30 only, the VR field of view, near 0.01, far 100, drawn after the AR camera.</summary>
    public void ConfigureVRCamera(Camera camera)
    {
        camera.ClearMode = CameraClearMode.DepthOnly;
        camera.CullingMask = EyeCullingMask;
        camera.FieldOfView = vrFieldOfView;
        camera.NearClip = EyeNearPlane;
        camera.FarClip = EyeFarPlane;
        camera.Depth = (arCamera?.Depth ?? 0) + 1;
        if (arCamera is not null) CopyPostProcessingEffects(arCamera, camera);
    }

    /// <summary>Gives the destination's object a fresh component of each effect-like type on the source's object.</summary>
    public void CopyPostProcessingEffects(Camera source, Camera destination)
    {
        foreach (var component in source.Owner.Components.ToList())
        {
            if (component == source) continue;
            var type = component.GetType();
            var name = type.Name.ToLowerInvariant();
            if (!name.Contains("post") && !name.Contains("effect") && !name.Contains("filter")) continue;
            try
            {
                destination.Owner.Add(type);
                Log.Info("Copied effect: " + type.Name);
            }
            catch (Exception e)
            {
                var reason = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                Log.Warning("Could not copy component " + type.Name + ": " + reason.Message);
            }
        }
    }

    /// <summary>A quad on layer 30, two metres in front of <paramref name="parent"/>, as high as the eye's view and as wide as the picture's proportions make it.</summary>
    public SceneObject CreateDisplayMesh(string name, SceneObject parent)
    {
        var quad = PrimitiveObjects.Create(Engine, PrimitiveShape.Quad, name, parent);
        quad.Layer = DisplayLayer;
        quad.Placement.LocalPosition = new Vector3(0, 0, DisplayDistance);
        var height = 4f * MathF.Tan(vrFieldOfView / 2f * MathF.PI / 180f);
        quad.Placement.LocalScale = new Vector3(height * DisplayAspect(), height, 1);
        var renderer = quad.Get<MeshRenderer>()!;
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
        quad.Get<Quillora.Platform.Physics.BoxCollider>()?.RemoveSelf();
        return quad;
    }

    /// <summary>Full-screen AR: the camera image and AR camera on, eye cameras, quads and reticle off.</summary>
    public void EnableARMode()
    {
        UpdateStatus("AR Mode Active");
        Engine.Screen.Orientation = ScreenOrientation.AutoRotation;
        textureBufferMesh?.SetActive(true);
        if (arCamera is not null)
        {
            arCamera.CullingMask = Camera.Everything;
            arCamera.ClearMode = CameraClearMode.DepthOnly;
            arCamera.Viewport = ViewportRect.Full;
        }
        leftEyeCamera?.Owner.SetActive(false);
        rightEyeCamera?.Owner.SetActive(false);
        leftEyeMesh?.SetActive(false);
        rightEyeMesh?.SetActive(false);
        vrReticle?.SetActive(false);
    }

    /// <summary>Side-by-side view: the AR camera draws and clears nothing; each eye draws its quad into its half.</summary>
    public void EnableVRMode()
    {
        UpdateStatus("VR Mode Active");
        Engine.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        textureBufferMesh?.SetActive(false);
        if (arCamera is not null)
        {
            arCamera.CullingMask = Camera.NothingMask;
            arCamera.ClearMode = CameraClearMode.Nothing;
        }
        leftEyeCamera?.Owner.SetActive(true);
        rightEyeCamera?.Owner.SetActive(true);
        PositionVRCameras();
        if (leftEyeCamera is not null) leftEyeCamera.Viewport = new ViewportRect(0, 0, 0.5f, 1);
        if (rightEyeCamera is not null) rightEyeCamera.Viewport = new ViewportRect(0.5f, 0, 0.5f, 1);
        leftEyeMesh?.SetActive(true);
        rightEyeMesh?.SetActive(true);
        vrReticle?.SetActive(true);
        RefreshDisplayMeshes();
    }

    /// <summary>Puts the eyes half the eye separation to either side of the AR camera, turned as it is.</summary>
    public void PositionVRCameras()
    {
        if (arCamera is null) return;
        var p = arCamera.Placement.Position;
        var r = arCamera.Placement.Right;
        var q = arCamera.Placement.Rotation;
        leftEyeCamera?.Placement.SetWorldPose(p - r * eyeSeparation * 0.5f, q);
        rightEyeCamera?.Placement.SetWorldPose(p + r * eyeSeparation * 0.5f, q);
    }

    /// <summary>Gives both quads the camera-image material the engine uses now (it may have been replaced).</summary>
    public void RefreshDisplayMeshes()
    {
        if (meshRenderer?.Material is not { } material) return;
        if (leftEyeMesh?.Get<MeshRenderer>() is { } left) left.Material = material;
        if (rightEyeMesh?.Get<MeshRenderer>() is { } right) right.Material = material;
    }

    /// <summary>Switches between AR and VR once the rig is built.</summary>
    public void ToggleMode()
    {
        if (!isInitialized)
        {
            UpdateStatus("Still initializing... Please wait.");
            return;
        }
        isVRMode = !isVRMode;
        if (isVRMode) EnableVRMode();
        else EnableARMode();
    }

    /// <summary>True in VR mode.</summary>
    public bool IsInVRMode() => isVRMode;

    /// <summary>True once the rig is built.</summary>
    public bool IsInitialized() => isInitialized;

    /// <summary>Shows the message in the status text and logs it.</summary>
    public void UpdateStatus(string message)
    {
        if (statusText is not null) statusText.Text = message;
        Log.Info("Status: " + message);
    }

    /// <summary>Writes the component's state to the log.</summary>
    public void DebugState()
    {
        Log.Info("=== AR/VR Toggle Debug Info ===");
        Log.Info($"Initialized: {Flag(isInitialized)}");
        Log.Info($"VR Mode: {Flag(isVRMode)}");
        Log.Info($"TextureBufferCamera found: {Flag(textureBufferCamera is not null)}");
        Log.Info($"TextureBufferMesh found: {Flag(textureBufferMesh is not null)}");
        Log.Info("Camera Feed Material: " + (cameraFeedMaterial?.Name ?? "null"));
        Log.Info($"Left Eye Active: {Flag(leftEyeCamera is not null && leftEyeCamera.Owner.ActiveInHierarchy)}");
        Log.Info($"Right Eye Active: {Flag(rightEyeCamera is not null && rightEyeCamera.Owner.ActiveInHierarchy)}");
    }

    protected override void OnFrame()
    {
        if (isVRMode && isInitialized)
        {
            PositionVRCameras();
            if (Engine.Clock.FrameCount % RefreshEveryFrames == 0) RefreshDisplayMeshes();
        }
        // Escape is the platform's back key: it leaves VR but never enters it.
        if (Engine.Input.KeyPressed(Key.Escape) && isVRMode) ToggleMode();
        if (Engine.Input.KeyPressed(Key.Space)) ToggleMode();
    }

    // The quad keeps the camera picture's own proportions (as the AR view's picture does), so the eye views show
    // it undistorted; the main camera's shape is used only while the picture's size is unknown.
    private float DisplayAspect()
    {
        if (cameraFeedMaterial?.MainTexture is { Width: > 0, Height: > 0 } picture) return (float)picture.Width / picture.Height;
        var main = Camera.FindMain(Engine) ?? arCamera;
        if (main is not null) return main.Aspect;
        return Engine.Screen.Height > 0 ? (float)Engine.Screen.Width / Engine.Screen.Height : 1f;
    }

    private static string Flag(bool value) => value ? "True" : "False";
}

using System.Numerics;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;
using Quillora.Platform.Ui;
using ViewCamera = Quillora.Platform.Rendering.Camera;

namespace Veltro.Cardboard;

/// <summary>
/// Turns a VR scene into the side-by-side picture for a phone viewer: the two eye cameras render into their own
/// targets, and after the composition camera (on this component's object) has rendered, both targets are drawn
/// onto the screen through the lens model's correction meshes. Owns the viewer profile (restored at creation,
/// applied and stored by <see cref="SetPayload"/>), keeps the screen awake and in landscape while active, hides
/// the objects that have no place in VR and serves the scanner, camera-mode and exit buttons.
/// </summary>
[Quillora.Platform.Engine.SceneData.AppScenesOnly]
public sealed class CardboardController : Component
{
    /// <summary>Frame rate asked for while the stereo view runs.</summary>
    public const int StereoFrameRate = 60;

    // Smallest change of Ratio that counts as a new screen.
    private const float RatioTolerance = 0.001f;

    // The composition camera's orthographic box: x and y from −1 to 1 fill the screen; near −0.1 and far 0.5
    // keep geometry drawn at the camera's own position inside the depth range.
    private const float OrthoNear = -0.1f;
    private const float OrthoFar = 0.5f;

    // Eye targets as the stereo view asks for them.
    private const int EyeDepthBits = 24;
    private const int EyeMipCount = 2;
    private const int EyeAntiAliasing = 2;

    /// <summary>Opens the viewer QR scanner.</summary>
    public UiButton? OpenQrCodeScannerButton;

    /// <summary>Toggles the middle camera.</summary>
    public UiButton? ChangeCameraModeButton;

    /// <summary>Quits the app.</summary>
    public UiButton? ExitButton;

    /// <summary>Left eye camera; renders into the left target.</summary>
    public ViewCamera? LeftEyeCam;

    /// <summary>Right eye camera; renders into the right target.</summary>
    public ViewCamera? RightEyeCam;

    /// <summary>Composition camera; gets the orthographic projection.</summary>
    public ViewCamera? BothCam;

    /// <summary>Single camera whose object the camera-mode button switches on and off.</summary>
    public ViewCamera? MiddleCam;

    /// <summary>Shader of the two eye materials.</summary>
    public string ShaderName = ShaderRegistry.UiDefault;

    /// <summary>Template copied to open a scanner.</summary>
    public QRCodeScanner? QRCodeScannerTemplate;

    /// <summary>Objects deactivated while the controller is active.</summary>
    public List<SceneObject> ObjectsForHidden = new();

    /// <summary>Height factor of the eye render targets.</summary>
    public float RenderTextureMultiplicator = 2f;

    private Material? _leftEyeMaterial;
    private Material? _rightEyeMaterial;
    private bool _autorotateToLandscapeLeft;
    private bool _autorotateToLandscapeRight;
    private bool _autorotateToPortraitUpSide;
    private bool _autorotateToPortrait;
    private int _screenTimeOut;
    private float _prevRatio;
    private LensDistortion? _lensDistortion;
    private string _qrPayload = CardboardPayload.DefaultPayload;

    // The stored profile's file name. A constant, not a field: scene and pack data can set fields, and a name of
    // a file in the data folder must never come from them.
    private const string _filePresetName = CardboardPayload.FilePresetName;

    // The scanner this controller has open, if any: one at a time.
    private QRCodeScanner? _openScanner;
    private readonly List<(UiButton Button, Action Listener)> _subscriptions = new();

    /// <summary>Screen density, pixels per inch.</summary>
    public float ViewDPI => Util.GetDPI();

    /// <summary>Screen width in pixels.</summary>
    public int ViewWidth => Engine.Screen.Width;

    /// <summary>Screen height in pixels.</summary>
    public int ViewHeight => Engine.Screen.Height;

    /// <summary>Density × the integer quotient of width by height: the measure whose change rebuilds the view.</summary>
    public float Ratio => Util.Ratio(ViewWidth, ViewHeight, Util.GetDPI());

    /// <summary>Full path of the stored profile in the data folder.</summary>
    public string PathToSettings => Engine.DataFolder().PathOf(_filePresetName);

    /// <summary>The left eye camera's current render target.</summary>
    public RenderTarget? _leftEyeRT => LeftEyeCam?.Target;

    /// <summary>The right eye camera's current render target.</summary>
    public RenderTarget? _rightEyeRT => RightEyeCam?.Target;

    /// <summary>The current lens model (null only before the first apply).</summary>
    public LensDistortion? LensModel => _lensDistortion;

    /// <summary>The payload last applied (or the rejected one of a failed apply).</summary>
    public string QrPayload => _qrPayload;

    /// <summary>The left eye's material (draws the left target through its mesh).</summary>
    public Material? LeftEyeMaterial => _leftEyeMaterial;

    /// <summary>The right eye's material.</summary>
    public Material? RightEyeMaterial => _rightEyeMaterial;

    /// <summary>
    /// Applies a profile payload (standard base64) and stores it; throws, changing nothing but the held text, for a
    /// payload that is no profile or one whose lens model cannot work (<see cref="ViewerProfileCheck"/>).
    /// </summary>
    public void SetPayload(string payload)
    {
        _qrPayload = payload;
        var model = CardboardPayload.UsableLensModel(payload, ViewWidth, ViewHeight, Util.GetDPI(), Log.Info);
        _lensDistortion = model;
        InitCameras();
        InitMaterials();
        Engine.DataFolder().WriteAllBytes(_filePresetName, CardboardPayload.ToStoredBytes(payload));
    }

    /// <summary>
    /// Opens a fresh scanner from the template; its payloads go to <see cref="SetPayload"/>. While one is open,
    /// another press opens nothing: a second scanner would read the same card and apply it again.
    /// </summary>
    public void OpenQrCodeScanner()
    {
        if (QRCodeScannerTemplate is null) return;
        if (_openScanner is { IsAlive: true, IsActiveAndEnabled: true }) return;
        var copy = Engine.CopyObject(QRCodeScannerTemplate.Owner, QRCodeScannerTemplate.Owner.Parent);
        var scanner = copy.Get<QRCodeScanner>()!;
        scanner.OnPayloadReceived.AddListener(SetPayload);
        _openScanner = scanner;
        // The template stays hidden in the scene; its copy is what runs.
        copy.SetActive(true);
    }

    /// <summary>Switches the middle camera's object to the opposite of its own active state.</summary>
    public void ChangeCameraMode()
    {
        if (MiddleCam is null) return;
        MiddleCam.Owner.SetActive(!MiddleCam.Owner.ActiveSelf);
    }

    /// <summary>Quits the app.</summary>
    public void Exit() => Engine.Quit();

    protected override void OnCreated() => LoadLastQrCode();

    protected override void OnActivated()
    {
        SubscribeButton();
        var screen = Engine.Screen;
        screen.TargetFrameRate = StereoFrameRate;
        _screenTimeOut = screen.SleepTimeout;
        screen.SleepTimeout = ScreenSettings.NeverSleep;
        _autorotateToLandscapeLeft = screen.AutoRotateToLandscapeLeft;
        _autorotateToLandscapeRight = screen.AutoRotateToLandscapeRight;
        _autorotateToPortrait = screen.AutoRotateToPortrait;
        _autorotateToPortraitUpSide = screen.AutoRotateToPortraitUpsideDown;
        screen.AutoRotateToLandscapeRight = true;
        screen.AutoRotateToLandscapeLeft = true;
        screen.AutoRotateToPortraitUpsideDown = false;
        screen.AutoRotateToPortrait = false;
        screen.Orientation = ScreenOrientation.LandscapeLeft;
        foreach (var o in ObjectsForHidden)
            o?.SetActive(false);
    }

    protected override void OnDeactivated()
    {
        UnSubscribeButton();
        var screen = Engine.Screen;
        screen.SleepTimeout = _screenTimeOut;
        screen.AutoRotateToLandscapeLeft = _autorotateToLandscapeLeft;
        screen.AutoRotateToLandscapeRight = _autorotateToLandscapeRight;
        screen.AutoRotateToPortrait = _autorotateToPortrait;
        screen.AutoRotateToPortraitUpsideDown = _autorotateToPortraitUpSide;
        foreach (var o in ObjectsForHidden)
            o?.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (MathF.Abs(_prevRatio - Ratio) >= RatioTolerance) UpdateSizes();
    }

    protected override void OnCameraRendered()
    {
        if (_leftEyeRT is not { } left || _rightEyeRT is not { } right || _lensDistortion is null) return;
        if (_leftEyeMaterial is null || _rightEyeMaterial is null) return;
        _leftEyeMaterial.MainTexture = left;
        _rightEyeMaterial.MainTexture = right;
        var position = Placement.Position;
        var rotation = Placement.Rotation;
        _leftEyeMaterial.ActivateFirstPass();
        ImmediateDrawing.DrawMesh(_lensDistortion.GetDistortionMesh(CardboardEye.Left), position, rotation);
        _rightEyeMaterial.ActivateFirstPass();
        ImmediateDrawing.DrawMesh(_lensDistortion.GetDistortionMesh(CardboardEye.Right), position, rotation);
    }

    /// <summary>
    /// The composition camera's projection: the orthographic box from −1 to 1 in x and y, near −0.1, far 0.5
    /// (OpenGL form, column vectors).
    /// </summary>
    public static Matrix4x4 CompositionProjection()
    {
        var m = default(Matrix4x4);
        m[0, 0] = 1f;
        m[1, 1] = 1f;
        m[2, 2] = -2f / (OrthoFar - OrthoNear);
        m[2, 3] = -(OrthoFar + OrthoNear) / (OrthoFar - OrthoNear);
        m[3, 3] = 1f;
        return m;
    }

    internal void LoadLastQrCode()
    {
        var folder = Engine.DataFolder();
        string? stored = folder.Exists(_filePresetName)
            ? CardboardPayload.FromStoredBytes(folder.ReadAllBytes(_filePresetName))
            : null;
        CardboardPayload.Restore(stored, _qrPayload, SetPayload, Log.Info, Log.Warning);
    }

    internal void SubscribeButton()
    {
        Subscribe(OpenQrCodeScannerButton, OpenQrCodeScanner);
        Subscribe(ChangeCameraModeButton, ChangeCameraMode);
        Subscribe(ExitButton, Exit);
    }

    internal void UnSubscribeButton()
    {
        foreach (var (button, listener) in _subscriptions)
            button.OnClick.RemoveListener(listener);
        _subscriptions.Clear();
    }

    internal void InitCameras()
    {
        InitTargetTextures();
        if (BothCam is not null) BothCam.ProjectionMatrix = CompositionProjection();
        var model = _lensDistortion!;
        if (LeftEyeCam is not null)
        {
            LeftEyeCam.Placement.LocalPosition = model.GetEyePosition(CardboardEye.Left);
            LeftEyeCam.ProjectionMatrix = model.GetProjectionMatrix(CardboardEye.Left);
        }
        if (RightEyeCam is not null)
        {
            RightEyeCam.Placement.LocalPosition = model.GetEyePosition(CardboardEye.Right);
            RightEyeCam.ProjectionMatrix = model.GetProjectionMatrix(CardboardEye.Right);
        }
        Log.Info("Cardboard: Camera's initialized");
    }

    internal void InitTargetTextures()
    {
        var width = (int)(ViewWidth * 0.5f * 2f);
        var height = (int)(ViewHeight * RenderTextureMultiplicator);
        Retarget(LeftEyeCam, width, height, "Left Eye");
        Retarget(RightEyeCam, width, height, "Right Eye");
    }

    internal void InitMaterials()
    {
        var shader = ShaderRegistry.FindByName(ShaderName)
            ?? throw new InvalidOperationException($"Cardboard: no shader named \"{ShaderName}\"");
        _leftEyeMaterial = new Material(shader, "Left Eye");
        _rightEyeMaterial = new Material(shader, "Right Eye");
        Log.Info("Cardboard: Materials initialized");
    }

    internal void UpdateSizes()
    {
        _prevRatio = Ratio;
        _lensDistortion?.UpdateSize(ViewWidth, ViewHeight, Util.GetDPI());
        if (_lensDistortion is not null) InitCameras();
        Log.Info("Cardboard: Reinit graphics");
    }

    private void Subscribe(UiButton? button, Action listener)
    {
        if (button is null) return;
        button.OnClick.AddListener(listener);
        _subscriptions.Add((button, listener));
    }

    private static void Retarget(ViewCamera? camera, int width, int height, string name)
    {
        if (camera is null) return;
        var previous = camera.Target;
        camera.Target = new RenderTarget(width, height, EyeDepthBits, RenderTargetFormat.Rgba8Unorm, EyeMipCount, EyeAntiAliasing) { Name = name };
        // The dropped target's pixels are freed by the backend on its next pass.
        previous?.Release();
    }
}

using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Tracking;

namespace Veltro.Cardboard;

/// <summary>
/// Where the viewer QR scanner gets its camera: the camera permission and a factory for the camera texture. By
/// default the engine's camera (the one the tracker uses: the virtual desk, a webcam or a recording) and the
/// platform's permissions; tests install their own in the engine's services.
/// </summary>
public sealed class ScannerCameraSource
{
    private readonly Func<int, int, IScannerCameraTexture?> _create;
    private readonly DevicePermissions? _permissions;
    private bool _granted;

    /// <summary>A source whose textures <paramref name="create"/> makes from the requested width and height.</summary>
    public ScannerCameraSource(Func<int, int, IScannerCameraTexture?> create, bool hasPermission = true)
    {
        _create = create ?? throw new ArgumentNullException(nameof(create));
        _granted = hasPermission;
    }

    /// <summary>A source over the platform's permissions.</summary>
    public ScannerCameraSource(Func<int, int, IScannerCameraTexture?> create, DevicePermissions permissions)
    {
        _create = create ?? throw new ArgumentNullException(nameof(create));
        _permissions = permissions ?? throw new ArgumentNullException(nameof(permissions));
    }

    /// <summary>True while the app may use the camera (a desktop always may).</summary>
    public bool HasPermission
    {
        get => _permissions?.Has(QRCodeScanner.CameraPermission) ?? _granted;
        set
        {
            if (_permissions is not null) _permissions.SetGranted(QRCodeScanner.CameraPermission, value);
            else _granted = value;
        }
    }

    /// <summary>Times the permission was asked for.</summary>
    public int PermissionRequests { get; private set; }

    /// <summary>Asks the user for the camera permission (the answer arrives later through <see cref="HasPermission"/>).</summary>
    public void RequestPermission()
    {
        PermissionRequests++;
        _permissions?.Request(QRCodeScanner.CameraPermission);
    }

    /// <summary>A camera texture of about the requested size, not yet started; null when there is no camera.</summary>
    public IScannerCameraTexture? Create(int requestedWidth, int requestedHeight) => _create(requestedWidth, requestedHeight);

    /// <summary>The engine's source: the one installed, else the engine's camera with the platform's permissions.</summary>
    public static ScannerCameraSource Of(GameEngine engine) =>
        engine.Services.GetOrCreate(() => new ScannerCameraSource(
            (w, h) => new CameraTextureSource(new CameraTexture(engine, w, h)), DevicePermissions.Of(engine)));
}

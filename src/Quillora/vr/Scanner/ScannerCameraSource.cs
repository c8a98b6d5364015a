using Quillora.Platform.Engine;

namespace Veltro.Cardboard;

/// <summary>
/// Where the viewer QR scanner gets its camera: the camera permission and a factory for the camera texture. The
/// host installs one in the engine's services; without one the scanner waits for a camera that never comes.
/// </summary>
public sealed class ScannerCameraSource
{
    private readonly Func<int, int, IScannerCameraTexture?> _create;

    /// <summary>A source whose textures <paramref name="create"/> makes from the requested width and height.</summary>
    public ScannerCameraSource(Func<int, int, IScannerCameraTexture?> create, bool hasPermission = true)
    {
        _create = create ?? throw new ArgumentNullException(nameof(create));
        HasPermission = hasPermission;
    }

    /// <summary>True while the app may use the camera (a desktop always may).</summary>
    public bool HasPermission { get; set; }

    /// <summary>Times the permission was asked for.</summary>
    public int PermissionRequests { get; private set; }

    /// <summary>Asks the user for the camera permission (the answer arrives later through <see cref="HasPermission"/>).</summary>
    public void RequestPermission() => PermissionRequests++;

    /// <summary>A camera texture of about the requested size, not yet started; null when there is no camera.</summary>
    public IScannerCameraTexture? Create(int requestedWidth, int requestedHeight) => _create(requestedWidth, requestedHeight);

    /// <summary>The engine's source, or null when the host installed none.</summary>
    public static ScannerCameraSource? Of(GameEngine engine) => engine.Services.Find<ScannerCameraSource>();
}

using Quillora.Platform.Engine;

namespace Quillora.Platform.Device;

/// <summary>
/// The platform's run-time permissions (such as "android.permission.CAMERA"). On the desktop every permission is held
/// and a request is granted at once; tests may deny some to play the waiting paths.
/// </summary>
public sealed class DevicePermissions
{
    /// <summary>The camera permission's name.</summary>
    public const string Camera = "android.permission.CAMERA";

    private readonly HashSet<string> _denied = new(StringComparer.Ordinal);
    private readonly HashSet<string> _requested = new(StringComparer.Ordinal);

    /// <summary>The engine's permissions, made on first use.</summary>
    public static DevicePermissions Of(GameEngine engine) => engine.Services.GetOrCreate(() => new DevicePermissions());

    /// <summary>True when the app holds the permission.</summary>
    public bool Has(string permission) => !_denied.Contains(permission);

    /// <summary>Asks the user for the permission; on the desktop it is granted at once unless a test denies it.</summary>
    public void Request(string permission) => _requested.Add(permission);

    /// <summary>True once the permission was requested.</summary>
    public bool WasRequested(string permission) => _requested.Contains(permission);

    /// <summary>Withholds or grants a permission (tests, or a host that asks the user).</summary>
    public void SetGranted(string permission, bool granted)
    {
        if (granted) _denied.Remove(permission);
        else _denied.Add(permission);
    }
}

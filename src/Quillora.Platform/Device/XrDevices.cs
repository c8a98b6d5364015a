using Quillora.Platform.Engine;

namespace Quillora.Platform.Device;

/// <summary>
/// The engine's XR (headset) devices by name. "None" (no headset device) is always known; the tracking engine registers
/// "Trackora". A device asked for with <see cref="LoadDevice"/> is loaded at the end of the frame, so it is the loaded
/// one from the next frame on; <see cref="Enabled"/> switches XR rendering.
/// </summary>
public sealed class XrDevices
{
    /// <summary>The name that stands for no headset device.</summary>
    public const string NoDevice = "None";

    /// <summary>The tracking engine's headset device.</summary>
    public const string TrackingDevice = "Trackora";

    private readonly GameEngine _engine;
    private readonly List<string> _names = [NoDevice, TrackingDevice];
    private string _loaded = NoDevice;
    private string? _pending;
    private long _pendingFrame;

    private XrDevices(GameEngine engine) => _engine = engine;

    /// <summary>The engine's XR devices, made on first use with "None" and "Trackora" registered.</summary>
    public static XrDevices Of(GameEngine engine) => engine.Services.GetOrCreate(() => new XrDevices(engine));

    /// <summary>The registered device names, in the order registered.</summary>
    public IReadOnlyList<string> Names => _names;

    /// <summary>Registers a device name (once).</summary>
    public void Register(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an XR device needs a name", nameof(name));
        if (!_names.Contains(name)) _names.Add(name);
    }

    /// <summary>Asks for the device of that name; an unknown name is logged and changes nothing.</summary>
    public void LoadDevice(string name)
    {
        if (!_names.Contains(name))
        {
            _engine.Log.Warning($"XR device \"{name}\" is not registered; still \"{LoadedDevice}\"");
            return;
        }
        _pending = name;
        _pendingFrame = _engine.Clock.FrameCount;
    }

    /// <summary>The loaded device's name ("None" at start).</summary>
    public string LoadedDevice
    {
        get
        {
            // The load completes at the end of the frame that asked for it.
            if (_pending is not null && _engine.Clock.FrameCount > _pendingFrame)
            {
                _loaded = _pending;
                _pending = null;
            }
            return _loaded;
        }
    }

    /// <summary>XR rendering switched on.</summary>
    public bool Enabled { get; set; }

    /// <summary>True while XR is enabled with a headset device other than "None" loaded.</summary>
    public bool IsHeadsetActive => Enabled && LoadedDevice != NoDevice;
}

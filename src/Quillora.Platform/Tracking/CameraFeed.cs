using Quillora.Platform.Engine;
using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>
/// The engine's camera: the source named by the camera setting (the virtual desk by default), opened on first use,
/// and the frame of the current engine frame, captured once however many readers ask (the tracker, camera textures).
/// A source that cannot be opened is reported once, as an error in the log and in <see cref="FailureMessage"/>;
/// frames of another size than the source announced are skipped with one warning.
/// </summary>
public sealed class CameraFeed : IDisposable
{
    private readonly GameEngine _engine;
    private ICameraSource? _source;
    private long _frameOfCapture = -1;
    private ImageData? _frame;
    private bool _sizeWarned;
    private long _frameNumber;

    private CameraFeed(GameEngine engine)
    {
        _engine = engine;
        // The virtual camera's script commands come with the camera, whichever part of the app starts it first.
        var commands = Device.ScriptCommands.Of(engine);
        if (!commands.Knows("page")) DeskScriptCommands.Register(engine);
    }

    /// <summary>The engine's camera feed, made on first use.</summary>
    public static CameraFeed Of(GameEngine engine) => engine.Services.GetOrCreate(() => new CameraFeed(engine));

    /// <summary>Which source to open (set by the host from <c>--camera</c> before the first scene uses the camera).</summary>
    public CameraSetting Setting { get; set; } = CameraSetting.Default;

    /// <summary>The folder of demo cards for the virtual desk's <c>card NAME</c> (a setting; "cards" in the content folder by default).</summary>
    public string CardsFolder { get; set; } = Path.Combine(ContentFiles.Root, "cards");

    /// <summary>The open source, or null before <see cref="Start"/> or after a failure.</summary>
    public ICameraSource? Source => _source;

    /// <summary>The virtual desk when that is the source, else null.</summary>
    public VirtualDeskCamera? Desk => _source as VirtualDeskCamera;

    /// <summary>True once the source is open.</summary>
    public bool IsStarted => _source is not null;

    /// <summary>Why the source could not be opened, or null.</summary>
    public string? FailureMessage { get; private set; }

    /// <summary>Frames handed out so far (each engine frame with a new camera frame counts one).</summary>
    public long FrameNumber => _frameNumber;

    /// <summary>Uses a given source instead of the setting's (tests, hosts with their own capture); it is opened on start.</summary>
    public void UseSource(ICameraSource source)
    {
        _source?.Dispose();
        _source = null;
        FailureMessage = null;
        _pending = source;
    }

    private ICameraSource? _pending;

    /// <summary>Opens the source once; false (the failure logged once) when it cannot be opened.</summary>
    public bool Start()
    {
        if (_source is not null) return true;
        if (FailureMessage is not null) return false;
        var source = _pending ?? Create(Setting);
        _pending = null;
        try
        {
            source.Open();
        }
        catch (CameraOpenException e)
        {
            source.Dispose();
            FailureMessage = e.Message;
            _engine.Log.Error(e.Message);
            return false;
        }
        _source = source;
        _engine.Log.Info($"camera \"{source.Description}\" started ({source.Width}x{source.Height})");
        return true;
    }

    /// <summary>
    /// The camera frame of this engine frame (the same object for every reader in the frame), or null when the camera
    /// is not started or gave nothing new. The virtual desk takes the user's mouse and keys first.
    /// </summary>
    public ImageData? CurrentFrame()
    {
        if (_source is null) return null;
        var now = _engine.Clock.FrameCount;
        if (now == _frameOfCapture) return _frame;
        _frameOfCapture = now;
        if (_source is VirtualDeskCamera desk) VirtualDeskControls.Apply(_engine.Input, _engine.Screen, desk);
        _frame = null;
        ImageData? captured;
        try
        {
            captured = _source.Capture();
        }
        catch (Exception e)
        {
            _engine.Log.Error($"camera \"{_source.Description}\": frame not captured: {e.Message}");
            return null;
        }
        if (captured is null) return null;
        if (captured.Width != _source.Width || captured.Height != _source.Height)
        {
            if (!_sizeWarned)
                _engine.Log.Warning($"camera \"{_source.Description}\": a frame of {captured.Width}x{captured.Height} instead of {_source.Width}x{_source.Height} was skipped");
            _sizeWarned = true;
            return null;
        }
        _frameNumber++;
        return _frame = captured;
    }

    private static ICameraSource Create(CameraSetting setting) =>
        setting.Kind == CameraKind.Virtual ? new VirtualDeskCamera() : new CaptureCameraSource(setting);

    public void Dispose()
    {
        _source?.Dispose();
        _source = null;
    }
}

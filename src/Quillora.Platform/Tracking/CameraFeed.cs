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
    /// <summary>Camera frame images in turn: the current frame and the two before it stay untouched.</summary>
    private readonly ImageData?[] _images = new ImageData?[3];
    private long _frameNumber;

    private CameraFeed(GameEngine engine)
    {
        _engine = engine;
        OpenCvThreads.Configure();
        // The virtual camera's script commands come with the camera, whichever part of the app starts it first.
        var commands = Device.ScriptCommands.Of(engine);
        if (!commands.Knows("page")) DeskScriptCommands.Register(engine);
    }

    /// <summary>The engine's camera feed, made on first use.</summary>
    public static CameraFeed Of(GameEngine engine) => engine.Services.GetOrCreate(() => new CameraFeed(engine));

    /// <summary>Which source to open (set by the host from <c>--camera</c> before the first scene uses the camera).</summary>
    public CameraSetting Setting { get; set; } = CameraSetting.Virtual;

    /// <summary>
    /// The real camera's measured intrinsics (from the data folder's calibration file), or null: the tracker then
    /// assumes the AR camera's field of view. Used only for a webcam or a video file, never for the virtual desk.
    /// </summary>
    public CameraCalibration? Calibration { get; set; }

    /// <summary>The folder of demo cards for the desk's <c>card NAME</c> (a setting; by default the built library's, content/library/cards).</summary>
    public string CardsFolder
    {
        get => _cardsFolder ?? Path.Combine(ContentFiles.Root, "library", "cards");
        set => _cardsFolder = value;
    }

    private string? _cardsFolder;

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
        _given = source;
    }

    private ICameraSource? _pending;
    private ICameraSource? _given;
    private (int Width, int Height) _openedSize;

    /// <summary>Opens the source once; false (the failure logged once) when it cannot be opened.</summary>
    public bool Start()
    {
        if (_source is not null) return true;
        if (FailureMessage is not null) return false;
        var source = _pending ?? Create(Setting);
        _pending = null;
        string? error;
        bool opened;
        try
        {
            opened = source.TryOpen(out error);
        }
        catch (Exception e) when (e is OpenCvSharp.OpenCVException or IOException or ArgumentException)
        {
            (opened, error) = (false, e.Message);
        }
        if (!opened)
        {
            source.Dispose();
            var name = ReferenceEquals(source, _given) ? source.Description : Setting.ToString();
            FailureMessage = $"camera \"{name}\" could not be opened ({error}); the app goes on without a camera";
            _engine.Log.Error(FailureMessage);
            return false;
        }
        _source = source;
        _openedSize = (source.Width, source.Height);
        if (source is VirtualDeskCamera desk)
        {
            desk.Clock ??= () => _engine.Clock.RealTimeSinceStart;
            desk.Announce = text => _engine.Log.Info(text);
        }
        _engine.Log.Info($"camera \"{source.Description}\" started ({source.Width}x{source.Height})");
        return true;
    }

    /// <summary>
    /// The camera frame of this engine frame (the same object for every reader in the frame), or null when the camera
    /// is not started or gave nothing new. The image is reused for the third frame after it: a reader that keeps
    /// pixels longer copies them. The virtual desk takes the user's mouse and keys first.
    /// </summary>
    public ImageData? CurrentFrame()
    {
        if (_source is null) return null;
        var now = _engine.Clock.FrameCount;
        if (now == _frameOfCapture) return _frame;
        _frameOfCapture = now;
        if (_source is VirtualDeskCamera desk) VirtualDeskControls.Apply(_engine.Input, _engine.Screen, desk);
        _frame = null;
        var (w, h) = (_source.Width, _source.Height);
        if ((w, h) != _openedSize)
        {
            SkipWrongSize($"a frame of {w}x{h} instead of {_openedSize.Width}x{_openedSize.Height}");
            return null;
        }
        // Frames take turns in a few images: a frame stays valid while the next ones arrive, for whoever still shows
        // it (the camera image shows the last one until the next), and a new image per frame would pile up 36 MB a
        // second of large-object garbage that only full collections free.
        var slot = (int)(_frameNumber % _images.Length);
        if (_images[slot] is not { } frame || frame.Width != w || frame.Height != h) _images[slot] = frame = new ImageData(w, h);
        try
        {
            if (!_source.TryReadFrame(frame)) return null;
        }
        catch (ArgumentException e)
        {
            SkipWrongSize(e.Message);
            return null;
        }
        if (UndistortionFor(w, h) is { } undistortion) undistortion.Apply(frame);
        _frameNumber++;
        return _frame = frame;
    }

    private LensUndistortion? _undistortion;
    private CameraCalibration? _undistortionMadeFor;

    /// <summary>
    /// The correction of a real camera's calibrated lens for frames of this size, or null: for the virtual desk (a
    /// pinhole camera), without a calibration, for a lens without distortion, or for frames of another shape, which
    /// the calibration does not describe.
    /// </summary>
    private LensUndistortion? UndistortionFor(int width, int height)
    {
        var calibration = _source is VirtualDeskCamera ? null : Calibration;
        if (calibration is null || !LensUndistortion.IsNeeded(calibration) || !calibration.Fits(width, height)) return null;
        if (_undistortion is null || !ReferenceEquals(_undistortionMadeFor, calibration) || _undistortion.Width != width || _undistortion.Height != height)
        {
            _undistortion?.Dispose();
            _undistortion = new LensUndistortion(calibration, width, height);
            _undistortionMadeFor = calibration;
        }
        return _undistortion;
    }

    private void SkipWrongSize(string what)
    {
        if (!_sizeWarned) _engine.Log.Warning($"camera \"{_source!.Description}\": {what} was skipped");
        _sizeWarned = true;
    }

    private static ICameraSource Create(CameraSetting setting) =>
        setting.Kind == CameraKind.Virtual ? new VirtualDeskCamera() : setting.CreateSource(() => throw new InvalidOperationException("not reached"));

    public void Dispose()
    {
        _source?.Dispose();
        _source = null;
        _undistortion?.Dispose();
        _undistortion = null;
    }
}

using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;
using Quillora.Platform.Engine.SceneData;

namespace Quillora.Platform.Video;

/// <summary>
/// Plays a video file or address into a texture: the main texture of <see cref="TargetMaterial"/> (else of the
/// mesh renderer on its object), and/or a render target. Decoding runs on a thread of its own with a bounded frame
/// queue; frames, events and state changes happen on the main thread, in this component's frame step. The playing
/// time advances by the engine's game clock. The sound track plays through an <see cref="AudioSource"/> on the same
/// object (added when needed) when the file has one that can be decoded.
/// Events: <see cref="PrepareCompleted"/> once the file is open (the first frame follows), <see cref="PlaybackStarted"/>
/// each time playing starts or resumes, <see cref="SeekCompleted"/> after a seek asked through <see cref="Seek"/>,
/// <see cref="LoopPointReached"/> each time the end is reached, <see cref="ErrorOccurred"/> with a message naming
/// the source when it cannot be opened or decoded (the object goes on without the video).
/// </summary>
public sealed class VideoPlayer : Component
{
    private VideoDecodeWorker? _worker;
    private VideoInfo? _info;
    private double _time;
    private bool _preparing;
    private bool _playRequested;
    private bool _soundAttached;
    private bool _errorReported;
    private int _pendingSeekGeneration = -1;
    private string _source = "";
    private VideoClipAsset? _clip;
    private AudioSource? _audio;
    private bool _sizeWarned;
    private VideoInfo? _probed;
    private bool _probeFailed;

    /// <summary>
    /// A file path (relative ones inside the content folder) or an http/https address of the content server, which is
    /// fetched verified into the cache through the content-delivery service; setting another closes the current one.
    /// </summary>
    [ContentFile]
    public string Source
    {
        get => _source;
        set
        {
            value ??= "";
            if (value == _source) return;
            Close();
            _source = value;
            if (_clip is not null && _clip.Path != value) _clip = null;
            _probed = null;
            _probeFailed = false;
            SourcePath = "";
        }
    }

    /// <summary>A pack's video asset (scene data: {"asset": key}); setting it makes its cached file the source.</summary>
    public VideoClipAsset? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            Source = value?.Path ?? "";
        }
    }

    /// <summary>Scene data: prepare and play when the component first becomes active.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Start again at the end instead of stopping.</summary>
    public bool Loop { get; set; }

    /// <summary>Play the file's sound track when it has one.</summary>
    public bool PlaySound { get; set; } = true;

    /// <summary>Material whose main texture shows the video; when null, the material of the mesh renderer on this object.</summary>
    public Material? TargetMaterial { get; set; }

    /// <summary>A render target the frames are copied into (it must have the video's size).</summary>
    public RenderTarget? TargetRenderTarget { get; set; }

    /// <summary>The audio source the sound plays through; when null one on this object is used (or added).</summary>
    public AudioSource? AudioOutput
    {
        get => _audio;
        set => _audio = value;
    }

    /// <summary>The texture holding the current frame (made when prepared).</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>True once the file is open and its details are known.</summary>
    public bool IsPrepared => _info is not null;

    /// <summary>True between <see cref="Prepare"/> and the file being open (or failing).</summary>
    public bool IsPreparing => _preparing;

    public bool IsPlaying { get; private set; }

    /// <summary>True when prepared, not playing and not at the start (paused).</summary>
    public bool IsPaused => IsPrepared && !IsPlaying && _time > 0;

    /// <summary>Playing time in seconds; setting it seeks.</summary>
    public double Time
    {
        get => _time;
        set => Seek(value);
    }

    /// <summary>Number of the frame shown at the current time.</summary>
    public long CurrentFrame => _info is { FrameRate: > 0 } i ? (long)Math.Floor(_time * i.FrameRate + 1e-6) : 0;

    /// <summary>Length in seconds (0 until prepared).</summary>
    public double Length => _info?.LengthSeconds ?? 0;

    public int FrameCount => _info?.FrameCount ?? 0;

    public double FrameRate => _info?.FrameRate ?? 0;

    public int Width => _info?.Width ?? 0;

    public int Height => _info?.Height ?? 0;

    /// <summary>Number of audio tracks of the file (0 when it has none or they cannot be read).</summary>
    public int AudioTrackCount => _info?.AudioTrackCount ?? 0;

    /// <summary>The file or address being played: a full path for files (known once prepared or probed).</summary>
    public string SourcePath { get; private set; } = "";

    /// <summary>True when a source is set (the player has a clip).</summary>
    public bool HasClip => _source.Length > 0;

    /// <summary>
    /// The clip's details without playing: those of the prepared file, else (for a local file) read now by opening it
    /// briefly on this thread, once per source. False when there is no source, for an address not yet prepared, or
    /// when the file cannot be opened (logged with its name).
    /// </summary>
    public bool TryReadClipInfo(out VideoInfo info)
    {
        info = _info ?? _probed!;
        if (info is not null) return true;
        if (_source.Length == 0 || IsAddress(_source) || _probeFailed) return false;
        if (!ContentFiles.TryResolve(_source, out var path))
        {
            _probeFailed = true;
            return false;
        }
        try
        {
            using var decoder = VideoDecoder.Open(path);
            var tracks = 0;
            try
            {
                tracks = decoder.AudioTrackCount;
            }
            catch (MediaLoadException)
            {
                // Without readable sound tracks the picture's details still stand.
            }
            _probed = new VideoInfo(decoder.Width, decoder.Height, decoder.FrameRate, decoder.FrameCount, decoder.LengthSeconds, tracks);
            SourcePath = path;
            info = _probed;
            return true;
        }
        catch (MediaLoadException e)
        {
            _probeFailed = true;
            Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>The file's name without folder and extension (the clip's name).</summary>
    public string ClipName => _source.Length == 0 ? "" : Path.GetFileNameWithoutExtension(IsAddress(_source) ? new Uri(_source).AbsolutePath : _source);

    /// <summary>The file could not be opened or decoded: the player and a message naming the source.</summary>
    public event Action<VideoPlayer, string>? ErrorOccurred;

    public event Action<VideoPlayer>? PlaybackStarted;

    public event Action<VideoPlayer>? PrepareCompleted;

    public event Action<VideoPlayer>? SeekCompleted;

    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Opens the file in the background without playing; <see cref="PrepareCompleted"/> follows.</summary>
    public void Prepare()
    {
        if (_worker is not null) return;
        if (_source.Length == 0)
        {
            Fail($"video has no source on \"{Owner.Path}\"");
            return;
        }
        string path;
        Task<string>? fetch = null;
        if (IsAddress(_source))
        {
            if (Engine.Services.Find<IVideoFileSource>() is not { } files)
            {
                Fail($"video address \"{_source}\" cannot be played: addresses come only from the content server, and none is set up");
                return;
            }
            path = _source;
            fetch = files.FetchAsync(_source);
        }
        else if (!ContentFiles.TryResolve(_source, out path))
        {
            Fail($"video file is outside the content folder: \"{_source}\"");
            return;
        }
        SourcePath = path;
        _errorReported = false;
        _preparing = true;
        _worker = new VideoDecodeWorker(path, PlaySound, fetch);
    }

    /// <summary>Plays (preparing first if needed); a paused video resumes where it was; one at its end starts again.</summary>
    public void Play()
    {
        if (!IsPrepared)
        {
            _playRequested = true;
            Prepare();
            return;
        }
        if (IsPlaying) return;
        if (_time >= Length && Length > 0) SeekInternal(0);
        StartPlaying();
    }

    /// <summary>Pauses at the current time.</summary>
    public void Pause()
    {
        _playRequested = false;
        if (!IsPlaying) return;
        IsPlaying = false;
        _audio?.Pause();
    }

    /// <summary>Stops and returns to the start.</summary>
    public void Stop()
    {
        _playRequested = false;
        IsPlaying = false;
        if (IsPrepared) SeekInternal(0);
        _time = 0;
        _audio?.Stop();
    }

    /// <summary>Moves to a time (clamped to the video); <see cref="SeekCompleted"/> follows once the decoder is there.</summary>
    public void Seek(double seconds)
    {
        if (!double.IsFinite(seconds)) return;
        if (!IsPrepared)
        {
            _time = Math.Max(0, seconds);
            return;
        }
        _pendingSeekGeneration = SeekInternal(seconds);
    }

    protected override void OnActivated()
    {
        if (PlayOnStart && !IsPlaying) Play();
    }

    protected override void OnFrame()
    {
        if (_worker is null) return;
        if (_preparing) CheckPrepared();
        if (_worker is null || !IsPrepared) return;
        CheckErrors();
        AttachSound();
        if (IsPlaying) Advance(Engine.Clock.FrameTime);
        if (_pendingSeekGeneration >= 0 && _worker.CompletedSeekGeneration >= _pendingSeekGeneration)
        {
            _pendingSeekGeneration = -1;
            Raise(SeekCompleted, "seek completed");
        }
        Present();
    }

    protected override void OnRemoved() => Close();

    private void CheckPrepared()
    {
        var worker = _worker!;
        if (worker.Error is { } error)
        {
            Close();
            Fail(error);
            return;
        }
        if (worker.Info is not { } info) return;
        _preparing = false;
        _info = info;
        Texture = new Texture2D(new ImageData(Math.Max(1, info.Width), Math.Max(1, info.Height)), ClipName);
        var material = TargetMaterial ?? Get<MeshRenderer>()?.Material;
        if (material is not null) material.MainTexture = Texture;
        if (_time > 0) SeekInternal(Math.Min(_time, info.LengthSeconds));
        Raise(PrepareCompleted, "prepare completed");
        if (_playRequested && IsAlive)
        {
            _playRequested = false;
            StartPlaying();
        }
    }

    private void CheckErrors()
    {
        if (_errorReported || _worker?.Error is not { } error) return;
        _errorReported = true;
        IsPlaying = false;
        Fail(error);
    }

    private void AttachSound()
    {
        if (_soundAttached || _worker is null || !_worker.SoundDone) return;
        _soundAttached = true;
        if (_worker.SoundError is { } soundError) Log.Warning($"video sound not played: {soundError}");
        if (!PlaySound || _worker.Sound is not { } clip) return;
        _audio ??= Get<AudioSource>() ?? Owner.Add<AudioSource>();
        _audio.Clip = clip;
        _audio.Loop = false;
        _audio.Time = _time;
        if (IsPlaying)
        {
            _audio.Play();
            _audio.Time = _time;
        }
    }

    private void StartPlaying()
    {
        IsPlaying = true;
        if (_audio?.Clip is not null)
        {
            _audio.Play();
            _audio.Time = _time;
        }
        Raise(PlaybackStarted, "started");
    }

    private void Advance(double seconds)
    {
        _time += seconds;
        var length = Length;
        if (length <= 0 || _time < length) return;
        Raise(LoopPointReached, "loop point reached");
        if (Loop && IsPlaying)
        {
            SeekInternal(_time % length);
            if (_audio?.Clip is not null)
            {
                _audio.PlayFromStart();
                _audio.Time = _time;
            }
        }
        else
        {
            _time = length;
            IsPlaying = false;
            _audio?.Stop();
        }
    }

    private int SeekInternal(double seconds)
    {
        _time = Math.Clamp(seconds, 0, Math.Max(0, Length));
        if (_audio?.Clip is not null) _audio.Time = _time;
        return _worker?.Seek(_time) ?? -1;
    }

    private void Present()
    {
        var image = _worker!.TakeFrameAt(_time, out _, out _);
        if (image is null || Texture is null) return;
        var previous = Texture.Pixels;
        Texture.SetPixels(image);
        if (previous.Width == image.Width && previous.Height == image.Height) _worker.Recycle(previous);
        if (TargetRenderTarget is { } target)
        {
            if (target.Width == image.Width && target.Height == image.Height)
                RenderingSystem.Of(Engine).Backend.WritePixels(target, image);
            else if (!_sizeWarned)
            {
                _sizeWarned = true;
                Log.Warning($"video \"{ClipName}\" is {image.Width}x{image.Height}; render target {target.Width}x{target.Height} does not fit, so it stays as it is");
            }
        }
    }

    private void Fail(string message)
    {
        Log.Error(message);
        _preparing = false;
        _playRequested = false;
        ErrorOccurred?.Invoke(this, message);
    }

    private void Raise(Action<VideoPlayer>? handlers, string what)
    {
        if (handlers is null) return;
        try
        {
            handlers(this);
        }
        catch (Exception e)
        {
            Log.Error($"video \"{ClipName}\" {what} listener failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private void Close()
    {
        _worker?.Dispose();
        _worker = null;
        _info = null;
        _preparing = false;
        IsPlaying = false;
        _soundAttached = false;
        _pendingSeekGeneration = -1;
        _time = 0;
    }

    private static bool IsAddress(string source) =>
        Uri.TryCreate(source, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}

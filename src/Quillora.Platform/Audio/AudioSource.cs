using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Engine.SceneData;

namespace Quillora.Platform.Audio;

/// <summary>
/// Plays a clip. <see cref="Play"/> resumes a paused source where it was paused and starts any other from the
/// beginning (a playing one starts again); <see cref="Pause"/> keeps the position; <see cref="Stop"/> returns to the
/// start; a clip played to its end stops (or wraps with <see cref="Loop"/>). The position advances by game time
/// each frame, whatever the output, so the behaviour is the same with and without a sound card.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private double _time;
    private float _volume = 1f;

    /// <summary>The clip; setting another one stops the source and returns to the start.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            PlayState = AudioPlayState.Stopped;
            _time = 0;
        }
    }

    /// <summary>Scene data: a sound file (relative to the content folder) loaded as the clip at creation.</summary>
    [ContentFile]
    public string ClipPath { get; set; } = "";

    /// <summary>Scene data: start playing when the source first becomes active.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Wrap to the start at the end of the clip instead of stopping.</summary>
    public bool Loop { get; set; }

    /// <summary>Loudness 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public AudioPlayState PlayState { get; private set; } = AudioPlayState.Stopped;

    /// <summary>True while playing (not paused, stopped or finished).</summary>
    public bool IsPlaying => PlayState == AudioPlayState.Playing;

    /// <summary>Playback position in seconds (0..clip length).</summary>
    public double Time
    {
        get => _time;
        set => _time = _clip is null || !double.IsFinite(value) ? 0 : Math.Clamp(value, 0, _clip.LengthSeconds);
    }

    /// <summary>Playback position in sample frames of the clip.</summary>
    public int SamplePosition
    {
        get => _clip is null ? 0 : Math.Min((int)Math.Floor(_time * _clip.SampleRate + 1e-9), _clip.LengthSamples);
        set => Time = _clip is null ? 0 : (double)Math.Max(0, value) / _clip.SampleRate;
    }

    /// <summary>Grows whenever the position jumps (play from start, stop, seek), so an output knows to follow.</summary>
    public int PositionRevision { get; private set; }

    /// <summary>Resumes a paused source; otherwise plays from the beginning. Without a clip nothing happens.</summary>
    public void Play()
    {
        if (_clip is null) return;
        if (PlayState == AudioPlayState.Paused)
        {
            PlayState = AudioPlayState.Playing;
            return;
        }
        PlayFromStart();
    }

    /// <summary>Plays from the beginning, whatever the state.</summary>
    public void PlayFromStart()
    {
        if (_clip is null) return;
        _time = 0;
        PositionRevision++;
        PlayState = AudioPlayState.Playing;
    }

    /// <summary>Pauses a playing source at its position.</summary>
    public void Pause()
    {
        if (PlayState == AudioPlayState.Playing) PlayState = AudioPlayState.Paused;
    }

    /// <summary>Resumes a paused source (nothing otherwise).</summary>
    public void Resume()
    {
        if (PlayState == AudioPlayState.Paused) PlayState = AudioPlayState.Playing;
    }

    /// <summary>Stops and returns to the start.</summary>
    public void Stop()
    {
        PlayState = AudioPlayState.Stopped;
        _time = 0;
        PositionRevision++;
    }

    /// <summary>Copies interleaved samples of the clip from the current position on; 0 without a clip.</summary>
    public int ReadSamples(Span<float> destination) => _clip?.ReadSamples(SamplePosition, destination) ?? 0;

    /// <summary>Moves the position on by <paramref name="seconds"/> of playing time (the engine does this every frame).</summary>
    internal void Advance(double seconds)
    {
        if (PlayState != AudioPlayState.Playing || _clip is null || seconds <= 0) return;
        var length = _clip.LengthSeconds;
        _time += seconds;
        if (_time < length) return;
        if (Loop && length > 0)
        {
            _time %= length;
            PositionRevision++;
        }
        else
        {
            _time = 0;
            PlayState = AudioPlayState.Stopped;
            PositionRevision++;
        }
    }

    protected override void OnCreated()
    {
        if (_clip is null && ClipPath.Length > 0 && ContentFiles.TryResolve(ClipPath, out var path))
            Clip = AudioClip.TryLoad(path);
    }

    protected override void OnActivated()
    {
        if (PlayOnStart && PlayState == AudioPlayState.Stopped) Play();
    }

    protected override void OnFrame() => Advance(Engine.Clock.FrameTime);

    protected override void OnLateStep() => AudioSystem.Of(Engine).Output.Update(this);

    protected override void OnDeactivated()
    {
        // The source goes quiet with its object; what it was doing stays as it was.
        AudioSystem.Of(Engine).Output.Forget(this);
    }
}

using Quillora.Platform.Audio;
using Raylib_cs;

namespace Quillora.Desktop.Scene3D;

/// <summary>
/// Sound through raylib's audio device: one stream per source, fed from the source's clip. The source's own
/// position (game time) leads; the stream follows it and jumps back in step when the source seeks, loops or drifts.
/// Use only when <see cref="Raylib.IsAudioDeviceReady"/> is true.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Frames per stream buffer half: about 46 ms at 44.1 kHz, short enough to follow pauses closely.</summary>
    private const int ChunkFrames = 2048;

    /// <summary>Drift between the stream and the source's position that makes the stream jump back in step.</summary>
    private const double MaxDriftSeconds = 0.25;

    private readonly Dictionary<AudioSource, Stream> _streams = new();

    public RaylibAudioOutput()
    {
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames * 2);
    }

    public bool IsAudible => true;

    public void Update(AudioSource source)
    {
        var clip = source.Clip;
        if (clip is null)
        {
            Forget(source);
            return;
        }
        if (!_streams.TryGetValue(source, out var stream) || stream.Clip != clip)
        {
            Forget(source);
            stream = new Stream(clip, Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels));
            _streams[source] = stream;
        }
        if (!source.IsPlaying)
        {
            if (stream.Playing) Raylib.PauseAudioStream(stream.Handle);
            stream.Playing = false;
            return;
        }
        var position = source.SamplePosition;
        var drift = Math.Abs(stream.Cursor - position) / (double)clip.SampleRate;
        if (stream.Revision != source.PositionRevision || drift > MaxDriftSeconds + ChunkFrames * 2.0 / clip.SampleRate)
        {
            stream.Cursor = position;
            stream.Revision = source.PositionRevision;
        }
        Raylib.SetAudioStreamVolume(stream.Handle, source.Volume);
        while (Raylib.IsAudioStreamProcessed(stream.Handle))
        {
            var values = stream.Buffer.AsSpan();
            values.Clear();
            var got = clip.ReadSamples(stream.Cursor, values);
            stream.Cursor += got / clip.Channels;
            fixed (float* data = stream.Buffer) Raylib.UpdateAudioStream(stream.Handle, data, ChunkFrames);
        }
        if (!stream.Playing)
        {
            if (stream.Started) Raylib.ResumeAudioStream(stream.Handle);
            else Raylib.PlayAudioStream(stream.Handle);
            stream.Started = true;
            stream.Playing = true;
        }
    }

    public void Forget(AudioSource source)
    {
        if (!_streams.Remove(source, out var stream)) return;
        Raylib.StopAudioStream(stream.Handle);
        Raylib.UnloadAudioStream(stream.Handle);
    }

    public void Dispose()
    {
        foreach (var source in _streams.Keys.ToList()) Forget(source);
    }

    private sealed class Stream(AudioClip clip, AudioStream handle)
    {
        public AudioClip Clip { get; } = clip;

        public AudioStream Handle { get; } = handle;

        public float[] Buffer { get; } = new float[ChunkFrames * clip.Channels];

        public int Cursor { get; set; }

        public int Revision { get; set; } = -1;

        public bool Playing { get; set; }

        public bool Started { get; set; }
    }
}

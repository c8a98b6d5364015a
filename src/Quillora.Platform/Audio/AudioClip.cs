using Quillora.Platform.Engine;
using Quillora.Platform.Media;

namespace Quillora.Platform.Audio;

/// <summary>
/// A sound asset: samples (<see cref="AudioClipData"/>) with its name, channels and rate. A clip from a pack may be
/// decoded as it is read (its length and format known from the file's headers); that changes only when the work is done.
/// </summary>
public sealed class AudioClip
{
    private readonly StreamingVorbisClip? _stream;
    private AudioClipData? _data;

    public AudioClip(AudioClipData data)
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
    }

    /// <summary>A clip decoded on demand from a checked Ogg Vorbis file.</summary>
    internal AudioClip(StreamingVorbisClip stream)
    {
        _stream = stream ?? throw new ArgumentNullException(nameof(stream));
    }

    /// <summary>The decoded samples, interleaved floats in −1..1 (decoding the rest of a streamed clip first).</summary>
    public AudioClipData Data => _data ??= _stream!.Complete();

    public string Name => _data?.Name ?? _stream!.Name;

    public int Channels => _data?.Channels ?? _stream!.Channels;

    /// <summary>Sample frames per second.</summary>
    public int SampleRate => _data?.SampleRate ?? _stream!.SampleRate;

    /// <summary>Length in sample frames.</summary>
    public int LengthSamples => _data?.LengthSamples ?? _stream!.LengthFrames;

    /// <summary>Length in seconds.</summary>
    public double LengthSeconds => _data?.LengthSeconds ?? (double)_stream!.LengthFrames / _stream.SampleRate;

    /// <summary>True when every sample is decoded (always for a clip made from samples).</summary>
    internal bool IsDecoded => _data is not null || _stream!.IsComplete;

    /// <summary>Copies interleaved samples from a sample-frame position on; returns the number of values copied.</summary>
    public int ReadSamples(int position, Span<float> destination) =>
        _data is { } data ? data.ReadSamples(Math.Max(0, position), destination) : _stream!.ReadSamples(Math.Max(0, position), destination);

    /// <summary>
    /// Loads a WAV, OGG or MP3 file; a missing or damaged file is logged with its name and gives null, so the caller
    /// goes on without the sound.
    /// </summary>
    public static AudioClip? TryLoad(string path)
    {
        try
        {
            return new AudioClip(AudioDecoder.Load(path));
        }
        catch (MediaLoadException e)
        {
            Log.Error($"sound not loaded: {e.Message}");
            return null;
        }
    }

    public override string ToString() => $"AudioClip \"{Name}\" {LengthSeconds:0.###} s";
}

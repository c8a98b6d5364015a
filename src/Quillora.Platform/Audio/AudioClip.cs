using Quillora.Platform.Engine;
using Quillora.Platform.Media;

namespace Quillora.Platform.Audio;

/// <summary>A sound asset: decoded samples (<see cref="AudioClipData"/>) with its name, channels and rate.</summary>
public sealed class AudioClip
{
    public AudioClip(AudioClipData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    /// <summary>The decoded samples, interleaved floats in −1..1.</summary>
    public AudioClipData Data { get; }

    public string Name => Data.Name;

    public int Channels => Data.Channels;

    /// <summary>Sample frames per second.</summary>
    public int SampleRate => Data.SampleRate;

    /// <summary>Length in sample frames.</summary>
    public int LengthSamples => Data.LengthSamples;

    /// <summary>Length in seconds.</summary>
    public double LengthSeconds => Data.LengthSeconds;

    /// <summary>Copies interleaved samples from a sample-frame position on; returns the number of values copied.</summary>
    public int ReadSamples(int position, Span<float> destination) => Data.ReadSamples(Math.Max(0, position), destination);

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

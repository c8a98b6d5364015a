namespace Quillora.Platform.Media;

/// <summary>
/// Decoded sound: 32-bit float samples in -1..1, channels interleaved (L R L R … for stereo).
/// A "sample" position counts sample frames (one value per channel), as playback positions do.
/// </summary>
public sealed class AudioClipData
{
    /// <summary>More channels than this is not a sound file we expect (7.1 has 8).</summary>
    public const int MaxChannels = 32;

    /// <summary>Highest sample rate accepted; studio files go to 384 kHz, twice that covers the rest.</summary>
    public const int MaxSampleRate = 768_000;

    public AudioClipData(string name, int channels, int sampleRate, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1 || channels > MaxChannels) throw new ArgumentOutOfRangeException(nameof(channels), $"{channels} channels is outside 1..{MaxChannels}");
        if (sampleRate < 1 || sampleRate > MaxSampleRate) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"sample rate {sampleRate} is outside 1..{MaxSampleRate}");
        if (samples.Length % channels != 0) throw new ArgumentException($"{samples.Length} values do not make whole frames of {channels} channels", nameof(samples));
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        Samples = samples;
    }

    /// <summary>The clip's name (by default the file name without its extension).</summary>
    public string Name { get; }

    /// <summary>Number of interleaved channels.</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>All samples, interleaved; shared, not copied: treat as read-only.</summary>
    public float[] Samples { get; }

    /// <summary>Length in sample frames (values per channel).</summary>
    public int LengthSamples => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public double LengthSeconds => (double)LengthSamples / SampleRate;

    /// <summary>
    /// Copies interleaved values from sample frame <paramref name="position"/> on into <paramref name="destination"/>,
    /// whole frames only; returns the number of values copied (0 at or past the end).
    /// </summary>
    public int ReadSamples(int position, Span<float> destination)
    {
        if (position < 0) throw new ArgumentOutOfRangeException(nameof(position), $"sample position {position} is negative");
        if (position >= LengthSamples) return 0;
        var frames = Math.Min(destination.Length / Channels, LengthSamples - position);
        var count = frames * Channels;
        Samples.AsSpan(position * Channels, count).CopyTo(destination);
        return count;
    }

    /// <summary>The value of one channel at a sample frame position.</summary>
    public float SampleAt(int position, int channel)
    {
        if ((uint)position >= (uint)LengthSamples) throw new ArgumentOutOfRangeException(nameof(position), $"sample position {position} is outside 0..{LengthSamples - 1}");
        if ((uint)channel >= (uint)Channels) throw new ArgumentOutOfRangeException(nameof(channel), $"channel {channel} is outside 0..{Channels - 1}");
        return Samples[position * Channels + channel];
    }
}

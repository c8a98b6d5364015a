using NLayer;
using NVorbis;

namespace Quillora.Platform.Media;

/// <summary>Decodes WAV, OGG Vorbis and MP3 files into <see cref="AudioClipData"/>, telling the format by its first bytes.</summary>
public static class AudioDecoder
{
    /// <summary>Values read from a decoder per call; large enough that call overhead does not matter.</summary>
    private const int ReadBlock = 16384;

    /// <summary>Loads a sound file; the clip is named after the file without its extension unless a name is given.</summary>
    public static AudioClipData Load(string path, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new MediaLoadException(path, "audio file could not be read", e);
        }
        return Decode(bytes, path, name ?? Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Loads a sound from a stream (read to its end, not closed); <paramref name="name"/> names the clip and any error.</summary>
    public static AudioClipData Load(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(name);
        var buffer = new MemoryStream();
        try
        {
            stream.CopyTo(buffer);
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            throw new MediaLoadException(name, "audio stream could not be read", e);
        }
        return Decode(buffer.ToArray(), name, name);
    }

    /// <summary>Decodes a whole sound file held in memory.</summary>
    public static AudioClipData Load(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(name);
        return Decode(bytes, name, name);
    }

    /// <summary>Decodes a whole sound file held in memory; errors name <paramref name="fileName"/>, the clip is <paramref name="clipName"/>.</summary>
    internal static AudioClipData Load(byte[] bytes, string fileName, string clipName) => Decode(bytes, fileName, clipName);

    private static AudioClipData Decode(byte[] bytes, string fileName, string clipName)
    {
        var kind = MediaSniffer.Audio(bytes);
        try
        {
            var clip = kind switch
            {
                AudioFileKind.Wav => WavReader.Read(bytes, clipName),
                AudioFileKind.OggVorbis => DecodeVorbis(bytes, clipName),
                AudioFileKind.Mp3 => DecodeMp3(bytes, clipName),
                _ => throw new MediaLoadException(fileName, "not a WAV, OGG Vorbis or MP3 file"),
            };
            if (clip.LengthSamples == 0) throw new MediaLoadException(fileName, $"{kind} file holds no sound");
            return clip;
        }
        catch (MediaLoadException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoders report damage with whatever exception their parser reached; the caller needs one type.
            throw new MediaLoadException(fileName, $"{kind} file is damaged or unsupported", e);
        }
    }

    private static AudioClipData DecodeVorbis(byte[] bytes, string name)
    {
        using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        return ReadAll(name, reader.Channels, reader.SampleRate, (buffer, count) => reader.ReadSamples(buffer, 0, count), DeclaredLength(reader));
    }

    /// <summary>
    /// The length an Ogg Vorbis stream declares on its last page, in sample frames, or null when it declares none.
    /// A read goes on past it by the padding of the last block; libvorbis and ffmpeg stop there, and so do we.
    /// </summary>
    internal static int? DeclaredLength(VorbisReader reader)
    {
        long frames;
        try
        {
            frames = reader.TotalSamples;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
        return frames > 0 && frames <= int.MaxValue / Math.Max(1, reader.Channels) ? (int)frames : null;
    }

    private static AudioClipData DecodeMp3(byte[] bytes, string name)
    {
        using var reader = new MpegFile(new MemoryStream(bytes, writable: false));
        return ReadAll(name, reader.Channels, reader.SampleRate, (buffer, count) => reader.ReadSamples(buffer, 0, count));
    }

    private static AudioClipData ReadAll(string name, int channels, int sampleRate, Func<float[], int, int> read, int? declaredFrames = null)
    {
        if (channels < 1 || channels > AudioClipData.MaxChannels) throw new InvalidDataException($"{channels} channels is not supported");
        if (sampleRate < 1 || sampleRate > AudioClipData.MaxSampleRate) throw new InvalidDataException($"sample rate {sampleRate} is not supported");
        var block = new float[ReadBlock / channels * channels];
        var all = new List<float>();
        var limit = declaredFrames is { } frames ? (long)frames * channels : long.MaxValue;
        int got;
        while (all.Count < limit && (got = read(block, (int)Math.Min(block.Length, limit - all.Count))) > 0)
            all.AddRange(block.AsSpan(0, got));
        // A stream that ends before its declared length keeps that length, the rest silent, as a streamed clip does.
        if (declaredFrames is not null && all.Count > 0)
            all.AddRange(new float[limit - all.Count]);
        var whole = all.Count / channels * channels;
        var samples = new float[whole];
        all.CopyTo(0, samples, 0, whole);
        for (var i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i])) samples[i] = 0f;
        return new AudioClipData(name, channels, sampleRate, samples);
    }
}

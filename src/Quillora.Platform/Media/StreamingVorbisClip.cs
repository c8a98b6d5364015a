using NVorbis;
using Quillora.Platform.Engine;

namespace Quillora.Platform.Media;

/// <summary>
/// An Ogg Vorbis sound whose file was checked whole (page checksums, headers, length) but whose samples are decoded
/// only as far as someone reads them: playback reads from the start in small pieces, so a clip costs its decoding
/// when and as it is heard, and a clip never played costs nothing. Safe to read from several threads.
/// </summary>
internal sealed class StreamingVorbisClip
{
    /// <summary>Values decoded per step; a few milliseconds of sound, so a read never decodes much more than it needs.</summary>
    private const int DecodeBlock = 8192;

    private readonly Lock _gate = new();
    private byte[]? _bytes;
    private VorbisReader? _reader;
    private float[]? _samples;
    private int _decodedFrames;
    private AudioClipData? _whole;

    private readonly string _fileName;

    private StreamingVorbisClip(byte[] bytes, string fileName, string name, int channels, int sampleRate, int lengthFrames)
    {
        _bytes = bytes;
        _fileName = fileName;
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        LengthFrames = lengthFrames;
    }

    public string Name { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Length in sample frames, as the last page declares it.</summary>
    public int LengthFrames { get; }

    /// <summary>True once every sample is decoded (or the decoder gave up).</summary>
    public bool IsComplete
    {
        get { lock (_gate) return _whole is not null; }
    }

    /// <summary>
    /// Checks a whole Ogg Vorbis file and reads its headers; throws <see cref="MediaLoadException"/> naming
    /// <paramref name="fileName"/> when it is damaged or not Ogg Vorbis. Null for a stream that declares no length
    /// on its last page: only decoding it whole can tell its length.
    /// </summary>
    public static StreamingVorbisClip? TryOpen(byte[] bytes, string fileName, string clipName)
    {
        if (MediaSniffer.Audio(bytes) != AudioFileKind.OggVorbis) throw new MediaLoadException(fileName, "not an OGG Vorbis file");
        if (OggPages.Problem(bytes) is { } problem) throw new MediaLoadException(fileName, $"OggVorbis file is damaged ({problem})");
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            if (reader.Channels < 1 || reader.Channels > AudioClipData.MaxChannels) throw new InvalidDataException($"{reader.Channels} channels is not supported");
            if (reader.SampleRate < 1 || reader.SampleRate > AudioClipData.MaxSampleRate) throw new InvalidDataException($"sample rate {reader.SampleRate} is not supported");
            return AudioDecoder.DeclaredLength(reader) is { } length
                ? new StreamingVorbisClip(bytes, fileName, clipName, reader.Channels, reader.SampleRate, length)
                : null;
        }
        catch (MediaLoadException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new MediaLoadException(fileName, "OggVorbis file is damaged or unsupported", e);
        }
    }

    /// <summary>Copies interleaved values from a sample frame on, decoding as far as needed; returns the number of values copied.</summary>
    public int ReadSamples(int position, Span<float> destination)
    {
        if (position < 0) throw new ArgumentOutOfRangeException(nameof(position), $"sample position {position} is negative");
        if (position >= LengthFrames) return 0;
        var frames = Math.Min(destination.Length / Channels, LengthFrames - position);
        lock (_gate)
        {
            DecodeTo(position + frames);
            _samples.AsSpan(position * Channels, frames * Channels).CopyTo(destination);
        }
        return frames * Channels;
    }

    /// <summary>Every sample, decoding the rest first.</summary>
    public AudioClipData Complete()
    {
        lock (_gate)
        {
            DecodeTo(LengthFrames);
            return _whole!;
        }
    }

    /// <summary>Decodes until at least <paramref name="frames"/> frames are there; a decoder failure is logged once and the rest stays silent.</summary>
    private void DecodeTo(int frames)
    {
        _samples ??= new float[LengthFrames * Channels];
        if (_whole is not null) return;
        try
        {
            _reader ??= new VorbisReader(new MemoryStream(_bytes!, writable: false), closeOnDispose: true);
            while (_decodedFrames < frames)
            {
                var want = Math.Min(DecodeBlock / Channels * Channels, (LengthFrames - _decodedFrames) * Channels);
                var got = _reader.ReadSamples(_samples, _decodedFrames * Channels, want);
                if (got <= 0) break;
                var span = _samples.AsSpan(_decodedFrames * Channels, got);
                for (var i = 0; i < span.Length; i++)
                    if (!float.IsFinite(span[i])) span[i] = 0f;
                _decodedFrames += got / Channels;
            }
            if (_decodedFrames >= LengthFrames || _decodedFrames < frames) Finish();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"sound \"{Name}\" not decoded: {new MediaLoadException(_fileName, "OggVorbis file is damaged or unsupported", e).Message}");
            Finish();
        }
    }

    /// <summary>Ends decoding: what is not decoded stays silent, the file and the decoder are let go.</summary>
    private void Finish()
    {
        _reader?.Dispose();
        _reader = null;
        _bytes = null;
        _whole = new AudioClipData(Name, Channels, SampleRate, _samples!);
    }
}

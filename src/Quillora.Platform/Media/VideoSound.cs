using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Quillora.Platform.Media;

/// <summary>
/// The sound of video files, through the ffprobe and ffmpeg programs on PATH (Debian's ffmpeg package).
/// OpenCV's video capture is picture-only with its bundled FFmpeg (it refuses the audio-stream properties),
/// so the audio track is decoded by the ffmpeg program to 32-bit float PCM.
/// </summary>
public static class VideoSound
{
    private static readonly Lazy<string?> Probe = new(() => ExternalProgram.Find("ffprobe"));
    private static readonly Lazy<string?> Ffmpeg = new(() => ExternalProgram.Find("ffmpeg"));

    /// <summary>True when both ffprobe and ffmpeg are on PATH; without them videos play silent.</summary>
    public static bool ToolsAvailable => Probe.Value is not null && Ffmpeg.Value is not null;

    /// <summary>The audio tracks of a video file, in file order (empty when it has none).</summary>
    public static IReadOnlyList<VideoAudioTrack> ListTracks(string path, CancellationToken cancel = default)
    {
        var probe = Probe.Value ?? throw new MediaLoadException(path, "cannot read video sound: the ffprobe program is not installed (Debian package ffmpeg)");
        var input = ToolInput(path);
        var (exit, output, errors) = ExternalProgram.Run(probe,
            ["-v", "error", "-select_streams", "a", "-show_entries", "stream=codec_name,channels,sample_rate", "-of", "json", input], cancel);
        if (exit != 0) throw new MediaLoadException(path, $"ffprobe could not read the video ({errors.Trim()})");

        var tracks = new List<VideoAudioTrack>();
        try
        {
            using var json = JsonDocument.Parse(output);
            if (!json.RootElement.TryGetProperty("streams", out var streams)) return tracks;
            foreach (var stream in streams.EnumerateArray())
            {
                var codec = stream.TryGetProperty("codec_name", out var c) ? c.GetString() ?? "" : "";
                var channels = stream.TryGetProperty("channels", out var ch) ? ch.GetInt32() : 0;
                var rate = stream.TryGetProperty("sample_rate", out var r) && int.TryParse(r.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
                tracks.Add(new VideoAudioTrack(tracks.Count, codec, channels, rate));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new MediaLoadException(path, "ffprobe gave an unreadable answer", e);
        }
        return tracks;
    }

    /// <summary>
    /// Decodes audio track <paramref name="track"/> (0 = the first) of a video file; null when the file has no such track.
    /// </summary>
    public static AudioClipData? Decode(string path, int track = 0, string? name = null, CancellationToken cancel = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        var tracks = ListTracks(path, cancel);
        if (track >= tracks.Count) return null;
        var info = tracks[track];
        if (info.Channels < 1 || info.Channels > AudioClipData.MaxChannels || info.SampleRate < 1 || info.SampleRate > AudioClipData.MaxSampleRate)
            throw new MediaLoadException(path, $"audio track {track} has {info.Channels} channels at {info.SampleRate} Hz, which we cannot play");

        var ffmpeg = Ffmpeg.Value ?? throw new MediaLoadException(path, "cannot decode video sound: the ffmpeg program is not installed (Debian package ffmpeg)");
        var channels = info.Channels.ToString(CultureInfo.InvariantCulture);
        var rate = info.SampleRate.ToString(CultureInfo.InvariantCulture);
        var (exit, output, errors) = ExternalProgram.Run(ffmpeg,
            ["-nostdin", "-hide_banner", "-v", "error", "-i", ToolInput(path), "-map", $"0:a:{track}", "-vn", "-sn", "-dn",
             "-ac", channels, "-ar", rate, "-c:a", "pcm_f32le", "-f", "f32le", "pipe:1"], cancel);
        if (exit != 0) throw new MediaLoadException(path, $"ffmpeg could not decode audio track {track} ({errors.Trim()})");

        var values = output.Length / sizeof(float) / info.Channels * info.Channels;
        var samples = new float[values];
        MemoryMarshal.Cast<byte, float>(output.AsSpan(0, values * sizeof(float))).CopyTo(samples);
        if (!BitConverter.IsLittleEndian)
            for (var i = 0; i < samples.Length; i++)
                samples[i] = BitConverter.Int32BitsToSingle(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(BitConverter.SingleToInt32Bits(samples[i])));
        return new AudioClipData(name ?? Path.GetFileNameWithoutExtension(path), info.Channels, info.SampleRate, samples);
    }

    /// <summary>
    /// The path as the tools' "file:" input: always a file, however the name is spelt
    /// (a name starting with "-" or holding "proto:" cannot become an option or another protocol).
    /// </summary>
    private static string ToolInput(string path)
    {
        if (!File.Exists(path)) throw new MediaLoadException(path, "video file not found");
        return "file:" + Path.GetFullPath(path);
    }
}

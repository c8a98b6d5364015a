namespace Quillora.Platform.Tests.Media;

/// <summary>
/// H.264 MP4 clips made once per test class with Debian's ffmpeg: 160×90 at 10 frames a second,
/// one second each of red, green and blue, with one key frame only so every seek decodes forward.
/// </summary>
public sealed class VideoClips : IDisposable
{
    public const int Width = 160;
    public const int Height = 90;
    public const int FramesPerSecond = 10;
    public const int FrameCount = 30;

    private readonly MediaScratch _scratch = new();

    public VideoClips()
    {
        string[] colours = ["red", "green", "blue"];
        var pictures = colours.SelectMany(c => new[] { "-f", "lavfi", "-i", $"color=c={c}:s={Width}x{Height}:r={FramesPerSecond}:d=1" }).ToArray();
        string[] video = ["-filter_complex", "[0][1][2]concat=n=3:v=1:a=0[v]", "-map", "[v]", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-g", "300"];
        string[] tone440 = ["-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100:duration=3"];
        string[] tone880 = ["-f", "lavfi", "-i", "sine=frequency=880:sample_rate=48000:duration=3"];

        WithSound = _scratch.Ffmpeg("colours.mp4", [.. pictures, .. tone440, .. video, "-map", "3", "-c:a", "aac"]);
        Silent = _scratch.Ffmpeg("silent.mp4", [.. pictures, .. video]);
        TwoTracks = _scratch.Ffmpeg("two-tracks.mp4", [.. pictures, .. tone440, .. tone880, .. video, "-map", "3", "-map", "4", "-c:a", "aac"]);
    }

    /// <summary>The colour clip with a 440 Hz mono AAC track.</summary>
    public string WithSound { get; }

    /// <summary>The colour clip without sound.</summary>
    public string Silent { get; }

    /// <summary>The colour clip with a 440 Hz track at 44.1 kHz and an 880 Hz track at 48 kHz.</summary>
    public string TwoTracks { get; }

    public MediaScratch Scratch => _scratch;

    /// <summary>The colour the clip shows in frame <paramref name="frame"/>.</summary>
    public static string ColourOf(int frame) => frame < 10 ? "red" : frame < 20 ? "green" : "blue";

    public void Dispose() => _scratch.Dispose();
}

using System.Diagnostics;
using Quillora.Platform.Media;

namespace Quillora.Bench;

/// <summary>
/// Decode speed of a 640×360 H.264 MP4 as a multiple of real time: our decoder (every frame to RGBA ImageData)
/// against Debian's ffmpeg decoding the same file to RGBA into its null output, both timed in this run.
/// </summary>
public sealed class VideoBench : IBenchmark
{
    private const int Width = 640;
    private const int Height = 360;
    private const int FramesPerSecond = 30;
    private const int Seconds = 10;

    /// <summary>Timed runs of each side; the best one counts, which keeps a stray pause of the machine out of the figure.</summary>
    private const int Runs = 3;

    public string Name => "video";

    public void Run(BenchReport report)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillora-video-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var clip = Path.Combine(folder, "clip.mp4");
            Ffmpeg("-f", "lavfi", "-i", $"testsrc2=size={Width}x{Height}:rate={FramesPerSecond}:duration={Seconds}",
                "-c:v", "libx264", "-pix_fmt", "yuv420p", clip);

            DecodeOurs(clip); // warm-up: loads the native libraries
            var ours = Enumerable.Range(0, Runs).Min(_ => DecodeOurs(clip));
            var theirs = Enumerable.Range(0, Runs).Min(_ => Time(() => Ffmpeg("-i", clip, "-pix_fmt", "rgba", "-f", "null", "-")));

            report.Note($"{Width}x{Height} H.264, {Seconds} s at {FramesPerSecond} fps; baseline: ffmpeg -i clip.mp4 -pix_fmt rgba -f null - ({Environment.ProcessorCount} cores)");
            report.Compare("decode_speed", Seconds / ours, Seconds / theirs, "x_realtime");
            report.Figure("frame_time", ours / (Seconds * FramesPerSecond) * 1000, "ms");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double DecodeOurs(string clip)
    {
        return Time(() =>
        {
            using var video = VideoDecoder.Open(clip);
            var frame = new ImageData(video.Width, video.Height);
            var frames = 0;
            while (video.ReadFrame(frame)) frames++;
            if (frames != Seconds * FramesPerSecond) throw new InvalidOperationException($"decoded {frames} frames, expected {Seconds * FramesPerSecond}");
        });
    }

    private static double Time(Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalSeconds;
    }

    private static void Ffmpeg(params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in (string[])["-nostdin", "-hide_banner", "-v", "error", "-y", .. arguments]) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {errors}");
    }
}

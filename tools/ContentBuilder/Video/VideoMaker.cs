using System.Globalization;
using Quillora.ContentBuilder.Drawing;
using SkiaSharp;

namespace Quillora.ContentBuilder.Video;

/// <summary>Makes the short videos: a slowly panning picture under a title, with a soft chord, as H.264/AAC MP4.</summary>
public static class VideoMaker
{
    /// <summary>Frame width of every video.</summary>
    public const int Width = 640;

    /// <summary>Frame height of every video.</summary>
    public const int Height = 360;

    private const int FramesPerSecond = 25;

    // Constant quality 26: small files for pictures this simple, still sharp enough on a phone.
    private const string Quality = "26";

    /// <summary>Encodes a video of the given length from a background twice the frame size and a title overlay of the frame size.</summary>
    public static void Make(string mp4Path, SKBitmap background, SKBitmap overlay, double seconds, double toneHz, string scratchFolder)
    {
        var stem = Path.Combine(scratchFolder, Guid.NewGuid().ToString("N"));
        var backgroundPng = stem + "-bg.png";
        var overlayPng = stem + "-title.png";
        File.WriteAllBytes(backgroundPng, ImageFiles.Png(background));
        File.WriteAllBytes(overlayPng, ImageFiles.Png(overlay));
        var d = seconds.ToString("0.###", CultureInfo.InvariantCulture);
        var f = toneHz.ToString("0.###", CultureInfo.InvariantCulture);
        var fps = FramesPerSecond.ToString(CultureInfo.InvariantCulture);
        try
        {
            ExternalTool.Run("ffmpeg",
            [
                "-v", "error", "-y", "-nostdin",
                "-loop", "1", "-framerate", fps, "-t", d, "-i", backgroundPng,
                "-loop", "1", "-framerate", fps, "-t", d, "-i", overlayPng,
                "-f", "lavfi", "-t", d, "-i", $"aevalsrc=(0.2*sin(2*PI*{f}*t)+0.1*sin(2*PI*{f}*1.5*t))*(0.6+0.4*sin(2*PI*t)):s=44100:c=stereo",
                "-filter_complex",
                $"[0:v]crop={Width}:{Height}:(iw-{Width})*t/{d}:(ih-{Height})*(0.5+0.5*sin(t)),format=yuv420p[bg];[bg][1:v]overlay=0:0:shortest=1,format=yuv420p[v]",
                "-map", "[v]", "-map", "2:a", "-t", d,
                "-c:v", "libx264", "-preset", "veryfast", "-crf", Quality, "-pix_fmt", "yuv420p", "-threads", "1",
                "-c:a", "aac", "-b:a", "64k",
                "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact",
                "-movflags", "+faststart",
                mp4Path,
            ]);
        }
        finally
        {
            File.Delete(backgroundPng);
            File.Delete(overlayPng);
        }
    }
}

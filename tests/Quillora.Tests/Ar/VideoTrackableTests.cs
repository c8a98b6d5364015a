/*
 * Plays a generated clip on a page's child screen and checks that the page's tracking status
 * starts, pauses and resumes it. The test reports the statuses by hand and moves game time in
 * fixed steps, so the video time can be compared with plain numbers. The clip comes from an ffmpeg
 * process, which must be found on the path, and lies in a temp folder that Dispose deletes after
 * the test.
 */
using System.Diagnostics;
using Quillora.Ar;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tracking;
using Quillora.Platform.Video;
using Quillora.Tests.Support;

namespace Quillora.Tests.Ar;

/// <summary>A page video across found and lost, on a 2-second clip made by ffmpeg.</summary>
public sealed class VideoTrackableTests : IDisposable
{
    /// <summary>Longest real time to wait for the decoding thread; far above what a 2-second clip needs.</summary>
    private static readonly TimeSpan DecodeWait = TimeSpan.FromSeconds(30);

    private readonly string _folder = Directory.CreateTempSubdirectory("quillora-video-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// Encodes 20 frames (10 a second for 2 seconds) and returns the file's path; a failed run
    /// fails the test with ffmpeg's own error text.
    /// </summary>
    private string MakeClip()
    {
        var path = Path.Combine(_folder, "page.mp4");
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=64x48:rate=10:duration=2", "-c:v", "libx264", "-pix_fmt", "yuv420p", path })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Read to the end before waiting for the exit: ffmpeg would block on a full error pipe,
        // and the wait would then not return.
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, errors);
        return path;
    }

    [Fact]
    public void TheVideoPlaysWhileThePageIsShownAndResumesWhereItWasPaused()
    {
        using var stage = new ArStage(withCamera: false);
        var page = stage.AddPage<VideoTrackable>("videoPage", 41);
        var screen = stage.Engine.CreateObject("Screen", page.Owner);
        screen.Add<MeshHolder>().Mesh = MeshPrimitives.Quad();
        screen.Add<MeshRenderer>().Material = Material.WithShader(ShaderRegistry.UnlitTexture);
        var video = screen.Add<VideoPlayer>();
        video.Source = MakeClip();
        video.PlaySound = false;

        page.ReportStatus(TrackingStatus.NoPose);
        Assert.False(video.IsPlaying);
        page.ReportStatus(TrackingStatus.Tracked);
        var until = DateTime.UtcNow + DecodeWait;
        while (!video.IsPlaying)
        {
            Assert.True(DateTime.UtcNow < until, "the video did not start");
            // A step of no length lets the engine pick up the decoder's progress without moving
            // game time, so the count below starts from zero.
            stage.Engine.Step(0);
            Thread.Sleep(2);
        }
        // Five steps of 0.1 s give the 0.5 s expected below, well inside the clip's 2 seconds.
        for (var i = 0; i < 5; i++) stage.Engine.Step(0.1);
        page.ReportStatus(TrackingStatus.NoPose);
        var pausedAt = video.Time;
        Assert.False(video.IsPlaying);
        Assert.Equal(0.5, pausedAt, 2);
        Assert.False(screen.Get<MeshRenderer>()!.Enabled);

        // Another 0.5 s passes while the page is lost; the paused time must not take in any of it,
        // hence the exact comparison.
        for (var i = 0; i < 5; i++) stage.Engine.Step(0.1);
        Assert.Equal(pausedAt, video.Time);
        page.ReportStatus(TrackingStatus.Tracked);
        Assert.True(video.IsPlaying);
        stage.Engine.Step(0.1);
        Assert.Equal(pausedAt + 0.1, video.Time, 2);
    }
}

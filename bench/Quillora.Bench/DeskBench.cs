using System.Diagnostics;
using Quillora.ContentBuilder;
using Quillora.ContentBuilder.Library;
using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Bench;

/// <summary>
/// desk: the virtual desk camera's own cost, the app's default camera. Renders live frames of the Lion book's page 3
/// moving as the app bench's reader moves it, on one thread (OpenCV runs on the calling thread in the app), and
/// reports the processor time per frame. Baseline: the same frames drawn as live frames were drawn before
/// 2026-12-30 (in BGR with OpenCV's warp, then copied into the frame), alternating in rounds.
/// </summary>
public sealed class DeskBench : IBenchmark
{
    private const int FramesPerRound = 150;
    private const int Rounds = 6;

    public string Name => "desk";

    public void Run(BenchReport report)
    {
        var folder = Directory.CreateTempSubdirectory("quillora-desk-bench-");
        try
        {
            AssetGenerator.GenerateAll(folder.FullName, new AssetOptions { Labels = [AppLibrary.Label] });
            var page = ImageDecoder.Load(Path.Combine(folder.FullName, "assets", AppLibrary.Label, "pages", "page03.png"));
            using var current = Desk(page, previous: false);
            using var before = Desk(page, previous: true);
            var frame = new ImageData(VirtualDesk.DefaultWidth, VirtualDesk.DefaultHeight);
            // First use converts the page and makes its halvings; that is start-up, not a frame.
            Render(current, frame, 0, 10);
            Render(before, frame, 0, 10);
            double now = 0, then = 0;
            for (var r = 0; r < Rounds; r++)
            {
                now += Render(current, frame, r * FramesPerRound, FramesPerRound);
                then += Render(before, frame, r * FramesPerRound, FramesPerRound);
            }
            var frames = Rounds * FramesPerRound;
            report.Note($"{frames} live 640×480 frames of {AppLibrary.Label} page 3 ({page.Width}×{page.Height}) moving as in the app bench, one thread, processor time");
            report.Compare("frame_ms", now / frames, then / frames, "ms");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static VirtualDesk Desk(ImageData page, bool previous)
    {
        var desk = new VirtualDesk([new VirtualDeskPage(page, 0.21)]) { LiveFrames = true, PreviousLiveFrames = previous };
        desk.ShowPage(0);
        return desk;
    }

    /// <summary>Processor time of the calling thread for <paramref name="count"/> frames, milliseconds.</summary>
    private static double Render(VirtualDesk desk, ImageData frame, int first, int count)
    {
        var start = ProcessTimes.ThreadMilliseconds();
        for (var i = 0; i < count; i++)
        {
            desk.Pose = AppRun.Motion((first + i) / 30.0);
            desk.RenderInto(frame);
        }
        return ProcessTimes.ThreadMilliseconds() - start;
    }
}

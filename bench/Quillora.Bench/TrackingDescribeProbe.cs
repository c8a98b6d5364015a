using System.Diagnostics;
using OpenCvSharp;
using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Bench;

/// <summary>
/// The keypoint step alone (`QUILLORA_TRACKING_BENCH=describe`): the app's frame describer and OpenCV's ORB with the
/// same settings, one after the other on each photographed frame (every third of the set, grey as the recogniser
/// makes it), one core. Prints the mean time a frame of each and the keypoints they keep.
/// </summary>
internal static class TrackingDescribeProbe
{
    private const int WarmUpFrames = 20;

    public static void Run(BenchReport report)
    {
        var set = TrackingPhotoSet.Prepare();
        var frames = set.Frames.Where((_, i) => i % 3 == 0).Select(f => MatConvert.ToGray(ImageDecoder.Load(f.Path))).ToList();
        using var ours = FeatureSetup.CreateFrameDescriber();
        using var orb = OpenCvOrbDescriber.ForFrames();
        double oursMs = 0, orbMs = 0;
        long oursKept = 0, orbKept = 0;
        for (var i = 0; i < frames.Count + WarmUpFrames; i++)
        {
            var gray = frames[i % frames.Count];
            var timed = i >= WarmUpFrames;
            // In turn first, so load from other jobs falls on both alike.
            foreach (var (describer, isOurs) in i % 2 == 0 ? new[] { ((IFeatureDescriber)ours, true), (orb, false) } : [(orb, false), (ours, true)])
            {
                using var descriptors = new Mat();
                var watch = Stopwatch.StartNew();
                var kept = describer.Describe(gray, descriptors).Length;
                var ms = watch.Elapsed.TotalMilliseconds;
                if (!timed) continue;
                if (isOurs) (oursMs, oursKept) = (oursMs + ms, oursKept + kept);
                else (orbMs, orbKept) = (orbMs + ms, orbKept + kept);
            }
        }
        report.Note($"{frames.Count} photographed frames: keypoints kept a frame {oursKept / frames.Count} (ours), {orbKept / frames.Count} (OpenCV's ORB)");
        report.Compare("describe_ms_mean_photo", oursMs / frames.Count, orbMs / frames.Count, "ms");
        foreach (var f in frames) f.Dispose();
    }
}

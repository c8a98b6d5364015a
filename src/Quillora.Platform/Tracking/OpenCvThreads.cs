using OpenCvSharp;

namespace Quillora.Platform.Tracking;

/// <summary>
/// OpenCV's own worker pool, set once for the process before the first frame is worked on. A frame's tracking is a
/// few milliseconds of small steps; split over a pool, its workers spin between the steps and cost more processor
/// time than the work itself, so everything OpenCV does for the camera runs on the calling thread.
/// </summary>
public static class OpenCvThreads
{
    /// <summary>Threads OpenCV may use for one call: the caller's own.</summary>
    public const int Count = 1;

    private static int _configured;

    /// <summary>Applies <see cref="Count"/> the first time it is called; later calls do nothing (a bench may set its own after).</summary>
    public static void Configure()
    {
        if (Interlocked.Exchange(ref _configured, 1) == 1) return;
        Cv2.SetNumThreads(Count);
    }
}

using OpenCvSharp;
using Quillora.Platform.Tracking;

namespace Quillora.Bench;

/// <summary>
/// A recogniser that detects the way it did before 2026-12-30, the baseline of the detection times: 1,200 frame
/// keypoints from five pyramid levels ranked by Harris score (FAST threshold 12), matched against every page in all
/// hash tables, OpenCV's ORB on frames and pages. Tracking and verification are today's.
/// </summary>
internal sealed class TrackingPreviousDetection : IDisposable
{
    private const int FrameFeatureCount = 1200, FramePyramidLevels = 5, FrameCornerThreshold = 12;

    private readonly FeatureSetup _setup;

    public TrackingPreviousDetection()
    {
        // OpenCV's ORB on the frames and so on the pages too, as the app described them before its own describer.
        _setup = new FeatureSetup(OpenCvOrbDescriber.SetupName,
            new OpenCvOrbDescriber(ORB.Create(FrameFeatureCount, FeatureSetup.PyramidScale, FramePyramidLevels, fastThreshold: FrameCornerThreshold)),
            OpenCvOrbDescriber.ForPages());
        Recognizer = new PageRecognizer(_setup) { VoteForPages = false };
    }

    public PageRecognizer Recognizer { get; }

    public void Dispose()
    {
        Recognizer.Dispose();
        _setup.Dispose();
    }
}

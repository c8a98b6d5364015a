using OpenCvSharp;
using Quillora.Platform.Tracking;

namespace Quillora.Bench;

/// <summary>
/// A recogniser that detects the way it did before 2026-12-30, the baseline of the detection times: 1,200 frame
/// keypoints from five pyramid levels ranked by Harris score (FAST threshold 12), matched against every page in all
/// hash tables. Tracking, verification and the reference features are today's.
/// </summary>
internal sealed class TrackingPreviousDetection : IDisposable
{
    private const int FrameFeatureCount = 1200, FramePyramidLevels = 5, FrameCornerThreshold = 12;

    private readonly FeatureSetup _setup;

    public TrackingPreviousDetection()
    {
        string name;
        using (var standard = FeatureSetup.CreateOrb()) name = standard.Name;
        // The reference detector and the setup's name (the cache key) are the standard ones, so the pages' features are the same.
        _setup = new FeatureSetup(name,
            ORB.Create(FrameFeatureCount, FeatureSetup.PyramidScale, FramePyramidLevels, fastThreshold: FrameCornerThreshold),
            ORB.Create(FeatureSetup.ReferenceFeatureCount, FeatureSetup.PyramidScale, FeatureSetup.PyramidLevels, fastThreshold: FeatureSetup.CornerThreshold));
        Recognizer = new PageRecognizer(_setup) { VoteForPages = false };
    }

    public PageRecognizer Recognizer { get; }

    public void Dispose()
    {
        Recognizer.Dispose();
        _setup.Dispose();
    }
}

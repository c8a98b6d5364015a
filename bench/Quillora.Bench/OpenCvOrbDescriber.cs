using OpenCvSharp;
using Quillora.Platform.Tracking;

namespace Quillora.Bench;

/// <summary>
/// OpenCV's ORB as a describer: the detection of before our own describer, kept as the benchmarks' baseline. Its
/// pages' features are keyed by <see cref="SetupName"/>, apart from the standard setup's.
/// </summary>
internal sealed class OpenCvOrbDescriber(ORB orb) : IFeatureDescriber
{
    /// <summary>The name the app's setup had with ORB features: a setup of ORB frames needs ORB pages.</summary>
    public const string SetupName = "orb-1000-1.2-8-12";

    public KeyPoint[] Describe(Mat gray, Mat descriptors)
    {
        orb.DetectAndCompute(gray, null, out var keyPoints, descriptors);
        return keyPoints;
    }

    /// <summary>ORB for pages as the app had it: 1,000 keypoints, 8 levels, FAST threshold 12, Harris-ranked.</summary>
    public static OpenCvOrbDescriber ForPages() =>
        new(ORB.Create(FeatureSetup.ReferenceFeatureCount, FeatureSetup.PyramidScale, FeatureSetup.PyramidLevels, fastThreshold: FeatureSetup.CornerThreshold));

    /// <summary>ORB for frames as the app had it: 700 keypoints, 5 levels, FAST threshold 20, FAST-ranked.</summary>
    public static OpenCvOrbDescriber ForFrames(int count = FeatureSetup.FrameFeatureCount, int levels = FeatureSetup.FramePyramidLevels) =>
        new(ORB.Create(count, FeatureSetup.PyramidScale, levels, fastThreshold: FeatureSetup.FrameCornerThreshold, scoreType: ORBScoreType.Fast));

    public void Dispose() => orb.Dispose();
}

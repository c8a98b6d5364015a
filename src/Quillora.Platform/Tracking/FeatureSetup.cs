using OpenCvSharp;

namespace Quillora.Platform.Tracking;

/// <summary>
/// The feature detector for camera frames, the one for reference images, and the descriptor matcher a recogniser uses.
/// The name keys cached reference features, so two setups that describe features differently never share them.
/// </summary>
public sealed class FeatureSetup : IDisposable
{
    /// <summary>
    /// Keypoints kept per camera frame: enough that a page filling a tenth of the frame gets some even beside a checked
    /// tablecloth or a busy poster, whose sharp corners are the strongest in the picture; 800 left such pages with none.
    /// </summary>
    public const int FrameFeatureCount = 1200;

    /// <summary>Keypoints kept per reference image at its working size.</summary>
    public const int ReferenceFeatureCount = 1000;

    /// <summary>Pyramid step between keypoint scales; 1.2 keeps neighbouring scales similar enough to match.</summary>
    public const float PyramidScale = 1.2f;

    /// <summary>Pyramid levels of a reference: 8 steps of 1.2 reach down to a page a third of its working size.</summary>
    public const int PyramidLevels = 8;

    /// <summary>
    /// Pyramid levels of a frame: the reference's levels already cover pages smaller than the working size, so the
    /// frame needs only the steps for pages up to twice that size.
    /// </summary>
    public const int FramePyramidLevels = 5;

    /// <summary>FAST corner threshold; lower than the usual 20 so blurred, noisy frames still give corners.</summary>
    public const int CornerThreshold = 12;

    /// <summary>A setup; without a matcher, binary descriptors are matched through a hashed index.</summary>
    public FeatureSetup(string name, Feature2D frameDetector, Feature2D referenceDetector, DescriptorMatcher? matcher = null)
    {
        Name = name;
        FrameDetector = frameDetector;
        ReferenceDetector = referenceDetector;
        Matcher = matcher;
    }

    /// <summary>Identifies the descriptor kind and settings; part of the cache key.</summary>
    public string Name { get; }

    /// <summary>Detects and describes keypoints in camera frames.</summary>
    public Feature2D FrameDetector { get; }

    /// <summary>Detects and describes keypoints in reference images.</summary>
    public Feature2D ReferenceDetector { get; }

    /// <summary>An OpenCV matcher for frame against reference descriptors, or null for the hashed index of binary descriptors.</summary>
    public DescriptorMatcher? Matcher { get; }

    /// <summary>ORB keypoints with binary descriptors, matched through the hashed index: fast on one core.</summary>
    public static FeatureSetup CreateOrb() => new(
        $"orb-{ReferenceFeatureCount}-{PyramidScale}-{PyramidLevels}-{CornerThreshold}",
        ORB.Create(FrameFeatureCount, PyramidScale, FramePyramidLevels, fastThreshold: CornerThreshold),
        ORB.Create(ReferenceFeatureCount, PyramidScale, PyramidLevels, fastThreshold: CornerThreshold));

    /// <summary>Releases the detectors and the matcher.</summary>
    public void Dispose()
    {
        FrameDetector.Dispose();
        ReferenceDetector.Dispose();
        Matcher?.Dispose();
    }
}

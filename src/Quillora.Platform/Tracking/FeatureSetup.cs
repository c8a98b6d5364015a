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
    /// tablecloth or a busy poster. Ranked by FAST score (<see cref="FrameScore"/>), 700 find as many pages as 800 and
    /// more than 1,200 ranked by Harris score did, and each costs describing and matching time.
    /// </summary>
    public const int FrameFeatureCount = 700;

    /// <summary>Keypoints kept per reference image at its working size.</summary>
    public const int ReferenceFeatureCount = 1000;

    /// <summary>Pyramid step between keypoint scales; 1.2 keeps neighbouring scales similar enough to match.</summary>
    public const float PyramidScale = 1.2f;

    /// <summary>Pyramid levels of a reference: 8 steps of 1.2 reach down to a page a third of its working size.</summary>
    public const int PyramidLevels = 8;

    /// <summary>
    /// Pyramid levels of a frame: the reference's levels already cover pages smaller than the working size, so the
    /// frame needs only the steps for pages up to twice that size. Three or four levels would save a fifth or a tenth
    /// of the keypoint time, but miss pages larger than the frame at a steep tilt (desk recognition 99.3 or 99.5 %
    /// instead of 99.8 %).
    /// </summary>
    public const int FramePyramidLevels = 5;

    /// <summary>FAST corner threshold of a reference image (part of the cached features' key).</summary>
    public const int CornerThreshold = 12;

    /// <summary>
    /// FAST corner threshold of a frame: the usual 20. A frame's 700 keypoints are the strongest of many thousands,
    /// which a lower threshold only adds to (from sensor noise and JPEG blocks), at a third more FAST time.
    /// </summary>
    public const int FrameCornerThreshold = 20;

    /// <summary>
    /// Frame keypoints are ranked by their FAST score, not the Harris score: measured on the photographed-style
    /// frames, the FAST-ranked keypoints find more pages (99 % instead of 98 % with the same count) at the same time.
    /// </summary>
    public const ORBScoreType FrameScore = ORBScoreType.Fast;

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

    /// <summary>
    /// A denser frame detector for a second search of a frame in which some page came close to being found, or null
    /// for none (owned and disposed with the setup).
    /// </summary>
    public Feature2D? SecondLookDetector { get; init; }

    /// <summary>
    /// ORB keypoints with binary descriptors, matched through the hashed index: fast on one core. Without a second
    /// look: it finds steep, small photographed pages (beyond what the app promises) 46 → 60 % of the time, but in a
    /// story scene it ran on many of the frames searched while the page was held in part, and the whole app's
    /// processor time per frame went from 4.6 to 5.7–7.1 ms.
    /// </summary>
    public static FeatureSetup CreateOrb(bool secondLook = false) => new(
        $"orb-{ReferenceFeatureCount}-{PyramidScale}-{PyramidLevels}-{CornerThreshold}",
        CreateFrameDetector(),
        ORB.Create(ReferenceFeatureCount, PyramidScale, PyramidLevels, fastThreshold: CornerThreshold))
    {
        SecondLookDetector = secondLook ? CreateSecondLookDetector() : null,
    };

    /// <summary>
    /// Keypoints of a second look at the part of a frame where a page came near (see <see cref="SecondLookDetector"/>):
    /// as many as a whole frame's first pass had before it was cut to 700 (the cut cost the steep, small photographed
    /// pages most: 58 % found with 1,200, 46 % with 700), over three levels, since the page there is small.
    /// </summary>
    public const int SecondLookFeatureCount = 1200;

    /// <summary>The ORB detector of a second look.</summary>
    public static ORB CreateSecondLookDetector() =>
        ORB.Create(SecondLookFeatureCount, PyramidScale, 3, fastThreshold: FrameCornerThreshold, scoreType: FrameScore);

    /// <summary>The ORB detector for camera frames with the settings above.</summary>
    public static ORB CreateFrameDetector() =>
        ORB.Create(FrameFeatureCount, PyramidScale, FramePyramidLevels, fastThreshold: FrameCornerThreshold, scoreType: FrameScore);

    /// <summary>Releases the detectors and the matcher.</summary>
    public void Dispose()
    {
        FrameDetector.Dispose();
        SecondLookDetector?.Dispose();
        ReferenceDetector.Dispose();
        Matcher?.Dispose();
    }
}

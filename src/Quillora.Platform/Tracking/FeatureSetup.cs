namespace Quillora.Platform.Tracking;

/// <summary>
/// The feature describer for camera frames, the one for reference images, and the descriptor matcher a recogniser uses.
/// The name keys cached reference features, so two setups that describe features differently never share them.
/// </summary>
public sealed class FeatureSetup : IDisposable
{
    /// <summary>
    /// Keypoints kept per camera frame: enough that a page filling a tenth of the frame gets some even beside a checked
    /// tablecloth or a busy poster. Ranked by FAST score, 700 find as many pages as 800 and more than 1,200 ranked by
    /// Harris score did, and each costs describing and matching time.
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

    /// <summary>A setup; without a matcher, binary descriptors are matched through a hashed index.</summary>
    public FeatureSetup(string name, IFeatureDescriber frameDescriber, IFeatureDescriber referenceDescriber, OpenCvSharp.DescriptorMatcher? matcher = null)
    {
        Name = name;
        FrameDescriber = frameDescriber;
        ReferenceDescriber = referenceDescriber;
        Matcher = matcher;
    }

    /// <summary>Identifies the descriptor kind and settings; part of the cache key.</summary>
    public string Name { get; }

    /// <summary>Finds and describes keypoints in camera frames.</summary>
    public IFeatureDescriber FrameDescriber { get; }

    /// <summary>Finds and describes keypoints in reference images.</summary>
    public IFeatureDescriber ReferenceDescriber { get; }

    /// <summary>An OpenCV matcher for frame against reference descriptors, or null for the hashed index of binary descriptors.</summary>
    public OpenCvSharp.DescriptorMatcher? Matcher { get; }

    /// <summary>
    /// A denser frame describer for a second search of a frame in which some page came close to being found, or null
    /// for none (owned and disposed with the setup).
    /// </summary>
    public IFeatureDescriber? SecondLookDescriber { get; init; }

    /// <summary>
    /// Our own oriented FAST keypoints with steered binary descriptors (<see cref="SteeredCornerDescriber"/>), matched
    /// through the hashed index: fast on one core. Frame keypoints are ranked by FAST score, a page's by the Harris
    /// measure (measured on the photographed-style frames, FAST-ranked frame keypoints find more pages: 99 % instead
    /// of 98 % with the same count, at the same time). Without a second look: it finds steep, small photographed
    /// pages (beyond what the app promises) 46 → 60 % of the time, but in a story scene it ran on many of the frames
    /// searched while the page was held in part, and the whole app's processor time per frame went from 4.6 to
    /// 5.7–7.1 ms.
    /// </summary>
    public static FeatureSetup CreateStandard(bool secondLook = false) => new(
        $"steered-{ReferenceFeatureCount}-{PyramidScale}-{PyramidLevels}-{CornerThreshold}",
        CreateFrameDescriber(),
        CreateReferenceDescriber())
    {
        SecondLookDescriber = secondLook ? CreateSecondLookDescriber() : null,
    };

    /// <summary>
    /// Keypoints of a second look at the part of a frame where a page came near (see <see cref="SecondLookDescriber"/>):
    /// as many as a whole frame's first pass had before it was cut to 700 (the cut cost the steep, small photographed
    /// pages most: 58 % found with 1,200, 46 % with 700), over three levels, since the page there is small.
    /// </summary>
    public const int SecondLookFeatureCount = 1200;

    /// <summary>The describer of a second look.</summary>
    public static IFeatureDescriber CreateSecondLookDescriber() =>
        new SteeredCornerDescriber(SecondLookFeatureCount, PyramidScale, 3, FrameCornerThreshold, harrisRanked: false);

    /// <summary>The describer for camera frames with the settings above.</summary>
    public static IFeatureDescriber CreateFrameDescriber() =>
        new SteeredCornerDescriber(FrameFeatureCount, PyramidScale, FramePyramidLevels, FrameCornerThreshold, harrisRanked: false);

    /// <summary>The describer for reference images with the settings above.</summary>
    public static IFeatureDescriber CreateReferenceDescriber() =>
        new SteeredCornerDescriber(ReferenceFeatureCount, PyramidScale, PyramidLevels, CornerThreshold, harrisRanked: true);

    /// <summary>Releases the describers and the matcher.</summary>
    public void Dispose()
    {
        FrameDescriber.Dispose();
        SecondLookDescriber?.Dispose();
        ReferenceDescriber.Dispose();
        Matcher?.Dispose();
    }
}

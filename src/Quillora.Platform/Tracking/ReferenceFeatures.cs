using OpenCvSharp;
using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>
/// What the tracker needs to know about one reference image, computed once: the image at its working size,
/// its keypoints and descriptors for detection, and well-textured corners to follow from frame to frame.
/// </summary>
public sealed class ReferenceFeatures
{
    /// <summary>Longest side of the working copy; larger scans add time, not accuracy, at camera resolutions.</summary>
    public const int WorkingSize = 480;

    /// <summary>Corners kept for frame-to-frame tracking.</summary>
    public const int TrackCornerCount = 300;

    /// <summary>Minimum corner strength relative to the strongest, so flat paper gives no corners.</summary>
    private const double TrackCornerQuality = 0.01;

    /// <summary>Minimum distance between tracking corners in working pixels, to spread them over the page.</summary>
    private const double TrackCornerSpacing = 8;

    private ReferenceFeatures(int originalWidth, int originalHeight, Mat gray, KeyPoint[] keyPoints, Mat descriptors, Point2f[] trackPoints)
    {
        OriginalWidth = originalWidth;
        OriginalHeight = originalHeight;
        Gray = gray;
        KeyPoints = keyPoints;
        Descriptors = descriptors;
        TrackPoints = trackPoints;
        WorkingToOriginal = Homography.Resize(gray.Width, gray.Height, originalWidth, originalHeight);
    }

    /// <summary>Width of the registered image in pixels.</summary>
    public int OriginalWidth { get; }

    /// <summary>Height of the registered image in pixels.</summary>
    public int OriginalHeight { get; }

    /// <summary>The grey working copy.</summary>
    internal Mat Gray { get; }

    /// <summary>Keypoints in working pixels.</summary>
    internal KeyPoint[] KeyPoints { get; }

    /// <summary>One descriptor row per keypoint.</summary>
    internal Mat Descriptors { get; }

    /// <summary>Corners to track, in working pixels, strongest first.</summary>
    internal Point2f[] TrackPoints { get; }

    /// <summary>Maps working pixels to the registered image's pixels.</summary>
    internal double[] WorkingToOriginal { get; }

    /// <summary>Keypoints with descriptors; a page needs a minimum of them to be findable.</summary>
    public int FeatureCount => KeyPoints.Length;

    /// <summary>Computes the features of an RGBA reference image.</summary>
    public static ReferenceFeatures Compute(ImageData image, FeatureSetup setup)
    {
        using var full = GrayFrame.ToGray(image);
        var scale = Math.Min(1.0, (double)WorkingSize / Math.Max(image.Width, image.Height));
        var gray = new Mat();
        if (scale < 1.0)
            Cv2.Resize(full, gray, new Size(Math.Max(1, (int)Math.Round(image.Width * scale)), Math.Max(1, (int)Math.Round(image.Height * scale))), 0, 0, InterpolationFlags.Area);
        else
            full.CopyTo(gray);

        var descriptors = new Mat();
        setup.ReferenceDetector.DetectAndCompute(gray, null, out var keyPoints, descriptors);
        if (descriptors.Rows != keyPoints.Length) keyPoints = [];
        var corners = Cv2.GoodFeaturesToTrack(gray, TrackCornerCount, TrackCornerQuality, TrackCornerSpacing, null!, 3, false, 0.04);
        return new ReferenceFeatures(image.Width, image.Height, gray, keyPoints, descriptors, corners);
    }
}

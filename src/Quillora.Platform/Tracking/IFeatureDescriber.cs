using OpenCvSharp;

namespace Quillora.Platform.Tracking;

/// <summary>Finds keypoints in a grey image and describes each by a row of bytes; frames and pages must share one kind.</summary>
public interface IFeatureDescriber : IDisposable
{
    /// <summary>The keypoints of an 8-bit grey image, in its pixels; <paramref name="descriptors"/> gets one row per keypoint.</summary>
    KeyPoint[] Describe(Mat gray, Mat descriptors);
}

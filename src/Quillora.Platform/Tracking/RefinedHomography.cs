using OpenCvSharp;

namespace Quillora.Platform.Tracking;

/// <summary>A homography from working reference pixels to frame pixels, with the point pairs that support it.</summary>
internal sealed record RefinedHomography(double[] Matrix, Point2f[] ReferencePoints, Point2f[] FramePoints);

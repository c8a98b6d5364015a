using OpenCvSharp;

namespace Quillora.Platform.Tracking;

/// <summary>
/// Looks for a page that flow has just lost where it was last seen: its last homography is refined against the
/// current frame (fresh points from the reference, about a millisecond) before a whole-frame detection (several)
/// is spent on it. A page lost to a quick jolt, a blur or a hand passing over it is usually still within the
/// refinement's reach of its last pose in the first frames after the loss; later it has moved, or it is gone.
/// </summary>
internal static class GuidedRedetection
{
    /// <summary>Missed frames in which the last pose is tried; after them only a detection finds the page again.</summary>
    public const int AttemptFrames = 4;

    /// <summary>
    /// Share of the reference's points in view under the last pose that must agree for the page to count as found
    /// there. Stricter than a detection's verification: no keypoint matches stand behind the estimate, and the
    /// pages of one book share a frame and a title bar, which agree with any of its pages lying in the same place.
    /// </summary>
    public const double MinAgreeingShare = 0.6;

    /// <summary>
    /// True when the lost page's last pose is worth refining in this frame: it is held (extended tracked) and lost
    /// only moments ago, and no page that is followed now lies where it was (after a turn the new page does).
    /// </summary>
    public static bool IsWorthTrying(TrackedTarget lost, IEnumerable<TrackedTarget> targets) =>
        lost.Status == TrackingStatus.ExtendedTracked && lost.Matrix is not null && lost.MissedFrames <= AttemptFrames && !IsReplaced(lost, targets);

    /// <summary>True when some other page followed in this frame overlaps the lost page's last place.</summary>
    public static bool IsReplaced(TrackedTarget lost, IEnumerable<TrackedTarget> targets)
    {
        if (lost.Matrix is not { } last) return false;
        var lostQuad = lost.CornersOf(last);
        foreach (var other in targets)
        {
            if (ReferenceEquals(other, lost) || !other.HasLivePoints || other.Matrix is not { } now) continue;
            if (Overlap(lostQuad, other.CornersOf(now))) return true;
        }
        return false;
    }

    /// <summary>True when two page outlines lie in one place: the centre of one inside the other.</summary>
    public static bool Overlap(Point2d[] a, Point2d[] b) => Contains(a, Centre(b)) || Contains(b, Centre(a));

    /// <summary>The page found again at its last pose, or null: then it is not there, or not there alone.</summary>
    public static RefinedHomography? TryRecover(TrackedTarget lost, Mat gray)
    {
        var last = lost.Matrix!;
        var inView = HomographyRefiner.PointsInView(lost.Features, last, gray.Width, gray.Height);
        var fit = HomographyRefiner.Refine(lost.Features, last, gray);
        if (fit is null) return null;
        // A page that moved a few pixels since it was lost agrees only near where it moved least; the pose those
        // points give is close enough everywhere for a second pass.
        if (fit.FramePoints.Length < MinAgreeingShare * inView && HomographyRefiner.Refine(lost.Features, fit.Matrix, gray) is { } closer
            && closer.FramePoints.Length > fit.FramePoints.Length)
            fit = closer;
        if (fit.FramePoints.Length < PageRecognizer.GoodTrackPoints || fit.FramePoints.Length < MinAgreeingShare * inView) return null;
        return QuadCheck.IsPlausible(lost.CornersOf(fit.Matrix), gray.Width, gray.Height) ? fit : null;
    }

    private static Point2d Centre(Point2d[] quad) => new(quad.Average(p => p.X), quad.Average(p => p.Y));

    /// <summary>Inside a convex quad with corners clockwise in image coordinates (y down).</summary>
    private static bool Contains(Point2d[] quad, Point2d p)
    {
        for (var i = 0; i < quad.Length; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % quad.Length];
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) < 0) return false;
        }
        return true;
    }
}

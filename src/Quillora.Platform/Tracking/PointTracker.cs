using OpenCvSharp;

namespace Quillora.Platform.Tracking;

/// <summary>Follows a target's points from the previous frame into the current one and refits its homography.</summary>
internal static class PointTracker
{
    /// <summary>Flow window: large enough for a page moved briskly between two frames at 30 fps.</summary>
    private static readonly Size FlowWindow = new(21, 21);

    /// <summary>Pyramid levels for frame-to-frame flow: follows motion of about 60 px per frame.</summary>
    private const int FlowLevels = 3;

    /// <summary>
    /// Largest mean grey difference between a point's window in the two frames; above it the window changed (a hand
    /// slid over it) and the point's new place is not to be trusted, even if it still fits the homography.
    /// </summary>
    private const float MaxWindowDifference = 14;

    /// <summary>Points that must survive for the track to go on at all.</summary>
    public const int MinPoints = 10;

    /// <summary>Share of the followed points that must agree with the refit; below this the points slid off the page.</summary>
    private const double MinAgreeingShare = 0.5;

    /// <summary>The refitted homography with the surviving pairs, or null when the track broke.</summary>
    public static RefinedHomography? Track(Mat previous, Mat current, Point2f[] referencePoints, Point2f[] previousPoints)
    {
        var next = (Point2f[])previousPoints.Clone();
        Cv2.CalcOpticalFlowPyrLK(previous, current, previousPoints, ref next, out var status, out var difference, FlowWindow, FlowLevels,
            new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03), OpticalFlowFlags.None);

        var w = current.Width;
        var h = current.Height;
        var src = new List<Point2d>(next.Length);
        var dst = new List<Point2d>(next.Length);
        var srcF = new List<Point2f>(next.Length);
        var dstF = new List<Point2f>(next.Length);
        for (var i = 0; i < next.Length; i++)
        {
            var q = next[i];
            if (status[i] == 0 || difference[i] > MaxWindowDifference || q.X < 0 || q.Y < 0 || q.X > w - 1 || q.Y > h - 1) continue;
            src.Add(new Point2d(referencePoints[i].X, referencePoints[i].Y));
            dst.Add(new Point2d(q.X, q.Y));
            srcF.Add(referencePoints[i]);
            dstF.Add(q);
        }
        if (src.Count < MinPoints) return null;
        return HomographyRefiner.Fit(src, dst, srcF, dstF, MinPoints, MinAgreeingShare * src.Count);
    }
}

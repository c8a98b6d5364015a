using OpenCvSharp;

namespace Quillora.Platform.Tracking;

/// <summary>Follows a target's points from the previous frame into the current one and refits its homography.</summary>
internal static class PointTracker
{
    /// <summary>
    /// Flow window: a 15×15 window follows the printed pages' corners as closely as 21×21 did (corner error 0.05 px
    /// on the desk bench) at about half the work per point and level, which is most of a tracked frame's time.
    /// </summary>
    private static readonly Size FlowWindow = new(15, 15);

    /// <summary>Pyramid levels above the frame while the page moves briskly: follows motion of about 50 px per frame.</summary>
    public const int FullLevels = 3;

    /// <summary>Pyramid levels while the page moved less than <see cref="SmallMotion"/> in the last frame (about 25 px a frame).</summary>
    public const int CalmLevels = 2;

    /// <summary>Mean point motion in the last frame below which the calm levels are tried first, pixels.</summary>
    public const double SmallMotion = 8;

    /// <summary>
    /// Pyramid levels while the page barely moved in the last frame (held still, or slid by a pixel or two): the
    /// frame alone follows motion of a few pixels, at a third of the calm levels' work per point.
    /// </summary>
    public const int StillLevels = 0;

    /// <summary>Mean point motion in the last frame below which the still levels are tried first, and the most they may find, pixels.</summary>
    public const double StillMotion = 2;

    /// <summary>Flow iterations and the step at which a point counts as settled, pixels.</summary>
    private static readonly TermCriteria FlowCriteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03);

    /// <summary>
    /// Largest mean grey difference between a point's window in the two frames; above it the window changed (a hand
    /// slid over it) and the point's new place is not to be trusted, even if it still fits the homography.
    /// </summary>
    private const float MaxWindowDifference = 14;

    /// <summary>Points that must survive for the track to go on at all.</summary>
    public const int MinPoints = 10;

    /// <summary>Share of the followed points that must agree with the refit; below this the points slid off the page.</summary>
    private const double MinAgreeingShare = 0.5;

    /// <summary>
    /// The refitted homography with the surviving pairs, or null when the track broke. Tries the calm levels first when
    /// the page moved little in the last frame (<paramref name="lastMotion"/>), the frame alone when it barely moved,
    /// and all levels when those lose it.
    /// </summary>
    public static RefinedHomography? Track(FlowFrame previous, FlowFrame current, Point2f[] referencePoints, Point2f[] previousPoints, double lastMotion, out double motion,
        bool previousFlow = false)
    {
        if (previousFlow) return Track(previous, current, referencePoints, previousPoints, PreviousFlowLevels, out motion, previousFlow: true);
        // The frame alone is trusted only for a move as small as the last: further, it finds the points less exactly.
        if (lastMotion < StillMotion && Track(previous, current, referencePoints, previousPoints, StillLevels, out motion) is { } still && motion < StillMotion) return still;
        if (lastMotion < SmallMotion && Track(previous, current, referencePoints, previousPoints, CalmLevels, out motion) is { } calm) return calm;
        return Track(previous, current, referencePoints, previousPoints, FullLevels, out motion);
    }

    /// <summary>The flow as it was before 2026-12-30, kept as the benchmark's baseline: 21×21, 3 levels, both pyramids built on every call.</summary>
    private static readonly Size PreviousFlowWindow = new(21, 21);

    private const int PreviousFlowLevels = 3;

    private static RefinedHomography? Track(FlowFrame previous, FlowFrame current, Point2f[] referencePoints, Point2f[] previousPoints, int levels, out double motion,
        bool previousFlow = false)
    {
        motion = double.PositiveInfinity;
        Point2f[] next;
        byte[] status;
        float[] difference;
        if (previousFlow)
        {
            next = (Point2f[])previousPoints.Clone();
            Cv2.CalcOpticalFlowPyrLK(previous.Gray, current.Gray, previousPoints, ref next, out status, out difference, PreviousFlowWindow, levels, FlowCriteria);
        }
        else
        {
            next = FlowFrame.Flow(previous, current, previousPoints, FlowWindow, levels, FlowCriteria, out status, out difference);
        }

        var w = current.Width;
        var h = current.Height;
        var src = new List<Point2d>(next.Length);
        var dst = new List<Point2d>(next.Length);
        var srcF = new List<Point2f>(next.Length);
        var dstF = new List<Point2f>(next.Length);
        var moved = 0.0;
        for (var i = 0; i < next.Length; i++)
        {
            var q = next[i];
            if (status[i] == 0 || difference[i] > MaxWindowDifference || q.X < 0 || q.Y < 0 || q.X > w - 1 || q.Y > h - 1) continue;
            src.Add(new Point2d(referencePoints[i].X, referencePoints[i].Y));
            dst.Add(new Point2d(q.X, q.Y));
            srcF.Add(referencePoints[i]);
            dstF.Add(q);
            moved += Math.Sqrt((q.X - previousPoints[i].X) * (q.X - previousPoints[i].X) + (q.Y - previousPoints[i].Y) * (q.Y - previousPoints[i].Y));
        }
        if (src.Count < MinPoints) return null;
        motion = moved / src.Count;
        return HomographyRefiner.Fit(src, dst, srcF, dstF, MinPoints, MinAgreeingShare * src.Count);
    }
}

using OpenCvSharp;

namespace Quillora.Platform.Tracking;

/// <summary>
/// Sharpens a rough homography and checks it against the pixels: the reference is warped into the frame by the
/// estimate, its tracking corners are followed by optical flow from that warped picture into the live frame,
/// and a homography is fitted again on the points that agree. A wrong estimate finds no agreeing points, so this
/// also verifies every detection; a right one ends up with sub-pixel corners and a fresh set of points to track.
/// </summary>
internal static class HomographyRefiner
{
    /// <summary>Points kept for tracking; more cost time without improving the fit.</summary>
    public const int MaxPoints = 120;

    /// <summary>Keep this far from the frame border so the flow window stays inside the image.</summary>
    private const int BorderMargin = 6;

    /// <summary>Extra pixels around the warped page, so the flow window near the page edge sees real pixels.</summary>
    private const int RoiMargin = 16;

    /// <summary>Flow window for refinement; the estimate is within a few pixels, so one pyramid level is enough.</summary>
    private static readonly Size FlowWindow = new(15, 15);

    /// <summary>Pyramid levels for refinement flow: covers estimates up to about 8 px off.</summary>
    private const int FlowLevels = 1;

    /// <summary>Reprojection error allowed for an agreeing point, pixels.</summary>
    public const double InlierThreshold = 2.0;

    /// <summary>Agreeing points a verified page needs.</summary>
    public const int MinInliers = 20;

    /// <summary>Share of the followed points that must agree; chance estimates agree on far fewer.</summary>
    public const double MinInlierShare = 0.45;

    /// <summary>The refined homography (working pixels to frame pixels) with the agreeing point pairs, or null.</summary>
    public static RefinedHomography? Refine(ReferenceFeatures reference, double[] estimate, Mat frame)
    {
        var w = frame.Width;
        var h = frame.Height;
        var refPoints = new List<Point2f>(MaxPoints);
        var predicted = new List<Point2f>(MaxPoints);
        foreach (var p in reference.TrackPoints)
        {
            if (!Homography.MapsInFront(estimate, p.X, p.Y)) continue;
            var q = Homography.Apply(estimate, p.X, p.Y);
            if (q.X < BorderMargin || q.Y < BorderMargin || q.X > w - 1 - BorderMargin || q.Y > h - 1 - BorderMargin) continue;
            refPoints.Add(p);
            predicted.Add(new Point2f((float)q.X, (float)q.Y));
            if (refPoints.Count == MaxPoints) break;
        }
        if (refPoints.Count < MinInliers) return null;

        var minX = predicted.Min(p => p.X);
        var minY = predicted.Min(p => p.Y);
        var maxX = predicted.Max(p => p.X);
        var maxY = predicted.Max(p => p.Y);
        var x0 = Math.Max(0, (int)minX - RoiMargin);
        var y0 = Math.Max(0, (int)minY - RoiMargin);
        var x1 = Math.Min(w, (int)maxX + RoiMargin + 1);
        var y1 = Math.Min(h, (int)maxY + RoiMargin + 1);
        var roi = new Rect(x0, y0, x1 - x0, y1 - y0);

        var toRoi = Homography.Multiply(Homography.Translation(-x0, -y0), estimate);
        using var warpMat = Homography.ToMat(toRoi);
        using var warped = new Mat();
        Cv2.WarpPerspective(reference.Gray, warped, warpMat, roi.Size, InterpolationFlags.Linear, BorderTypes.Replicate);
        using var live = new Mat(frame, roi);

        var start = predicted.Select(p => new Point2f(p.X - x0, p.Y - y0)).ToArray();
        var found = (Point2f[])start.Clone();
        Cv2.CalcOpticalFlowPyrLK(warped, live, start, ref found, out var status, out _, FlowWindow, FlowLevels,
            new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.01), OpticalFlowFlags.UseInitialFlow);

        var src = new List<Point2d>();
        var dst = new List<Point2d>();
        var srcF = new List<Point2f>();
        var dstF = new List<Point2f>();
        for (var i = 0; i < start.Length; i++)
        {
            if (status[i] == 0) continue;
            var q = new Point2f(found[i].X + x0, found[i].Y + y0);
            src.Add(new Point2d(refPoints[i].X, refPoints[i].Y));
            dst.Add(new Point2d(q.X, q.Y));
            srcF.Add(refPoints[i]);
            dstF.Add(q);
        }
        if (src.Count < MinInliers) return null;
        return Fit(src, dst, srcF, dstF, MinInliers, MinInlierShare * refPoints.Count);
    }

    /// <summary>Fits a homography by RANSAC and keeps the agreeing pairs; null when fewer than the minimum agree.</summary>
    public static RefinedHomography? Fit(List<Point2d> src, List<Point2d> dst, List<Point2f> srcF, List<Point2f> dstF, int minInliers, double minAgreeing)
    {
        using var mask = new Mat();
        using var hMat = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, InlierThreshold, mask);
        if (hMat.Empty()) return null;
        var inRef = new List<Point2f>();
        var inFrame = new List<Point2f>();
        for (var i = 0; i < src.Count; i++)
        {
            if (mask.At<byte>(i) == 0) continue;
            inRef.Add(srcF[i]);
            inFrame.Add(dstF[i]);
        }
        if (inRef.Count < minInliers || inRef.Count < minAgreeing) return null;
        return new RefinedHomography(Homography.FromMat(hMat), inRef.ToArray(), inFrame.ToArray());
    }
}

/// <summary>A homography from working reference pixels to frame pixels, with the point pairs that support it.</summary>
internal sealed record RefinedHomography(double[] Matrix, Point2f[] ReferencePoints, Point2f[] FramePoints);

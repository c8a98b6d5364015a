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
    public const int MaxPoints = 80;

    /// <summary>Flow window for refinement, pixels; the estimate is within a few pixels of the truth.</summary>
    private const int FlowWindow = 15;

    /// <summary>Half the side of a patch: half the window plus the largest error of an estimate we still correct, pixels.</summary>
    private const int PatchRadius = 14;

    /// <summary>
    /// Largest mean grey difference between a point's warped reference window and the live window; the two differ
    /// by blur and noise, much more where something covers the page.
    /// </summary>
    private const float MaxWindowDifference = 28;

    /// <summary>Reprojection error allowed for an agreeing point, pixels.</summary>
    public const double InlierThreshold = 2.0;

    /// <summary>Agreeing points a verified page needs.</summary>
    public const int MinInliers = 20;

    /// <summary>
    /// Share of the points tried that must agree. Chance estimates agree on next to none; a right one can lose a
    /// quarter of its points under a hand and more to blur and glare, and still agree on a third.
    /// </summary>
    public const double MinInlierShare = 0.3;

    /// <summary>The refined homography (working pixels to frame pixels) with the agreeing point pairs, or null.</summary>
    /// <remarks>
    /// Only small patches around the points are warped, laid side by side in a mosaic, so the cost depends on the
    /// number of points and not on how large the page appears.
    /// </remarks>
    public static RefinedHomography? Refine(ReferenceFeatures reference, double[] estimate, Mat frame)
    {
        var fit = RefineOnce(reference, estimate, frame, out var closer);
        // An estimate from keypoints on one part of the page (the rest covered or out of view) can be several pixels
        // off elsewhere; the points that did follow give a closer one, from which the rest can be found.
        return fit ?? (closer is null ? null : RefineOnce(reference, closer, frame, out _));
    }

    /// <summary>Points that followed a first estimate from which a closer estimate is worth a second pass.</summary>
    private const int MinPointsForSecondPass = 10;

    private static RefinedHomography? RefineOnce(ReferenceFeatures reference, double[] estimate, Mat frame, out double[]? closer)
    {
        closer = null;
        var w = frame.Width;
        var h = frame.Height;
        var refPoints = new List<Point2f>(MaxPoints);
        var predicted = new List<Point2d>(MaxPoints);
        SelectPoints(reference, estimate, w, h, refPoints, predicted);
        if (refPoints.Count < MinInliers) return null;

        const int cell = 2 * PatchRadius + 1;
        var columns = (int)Math.Ceiling(Math.Sqrt(refPoints.Count));
        var rows = (refPoints.Count + columns - 1) / columns;
        var mosaicWidth = columns * cell;
        var warpedPixels = new byte[rows * cell * mosaicWidth];
        var livePixels = new byte[warpedPixels.Length];
        var inverse = Homography.Invert(estimate);
        if (inverse is null) return null;
        var start = new Point2f[refPoints.Count];
        var found = new Point2f[refPoints.Count];
        var origins = new (int X, int Y)[refPoints.Count];
        for (var i = 0; i < refPoints.Count; i++)
        {
            var ox = i % columns * cell;
            var oy = i / columns * cell;
            var q = predicted[i];
            var fx = (int)Math.Round(q.X) - PatchRadius;
            var fy = (int)Math.Round(q.Y) - PatchRadius;
            origins[i] = (fx, fy);
            // Both cells show the same frame pixels: the live picture, and the reference as the estimate puts it there.
            PatchSampler.Warp(reference, inverse, fx, fy, cell, warpedPixels, mosaicWidth, ox, oy);
            PatchSampler.Copy(frame, fx, fy, cell, livePixels, mosaicWidth, ox, oy);
            start[i] = new Point2f((float)(ox + q.X - fx), (float)(oy + q.Y - fy));
            found[i] = start[i];
        }
        PatchSampler.MatchBrightness(warpedPixels, livePixels, mosaicWidth, cell, refPoints.Count);
        using var sharp = Mat.FromPixelData(rows * cell, mosaicWidth, MatType.CV_8UC1, warpedPixels);
        using var live = Mat.FromPixelData(rows * cell, mosaicWidth, MatType.CV_8UC1, livePixels);
        using var warped = MatchSharpness(sharp, live, Math.Min(rows, SharpnessRows) * cell);

        Cv2.CalcOpticalFlowPyrLK(warped, live, start, ref found, out var status, out var difference, new Size(FlowWindow, FlowWindow), 0,
            new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.01), OpticalFlowFlags.UseInitialFlow);

        var src = new List<Point2d>();
        var dst = new List<Point2d>();
        var srcF = new List<Point2f>();
        var dstF = new List<Point2f>();
        for (var i = 0; i < start.Length; i++)
        {
            if (status[i] == 0 || difference[i] > MaxWindowDifference) continue;
            var ox = i % columns * cell;
            var oy = i / columns * cell;
            var dx = found[i].X - ox;
            var dy = found[i].Y - oy;
            // A point that ran out of its patch followed the neighbouring cell, not the page.
            if (dx < 1 || dy < 1 || dx > cell - 2 || dy > cell - 2) continue;
            var q = new Point2f((float)(origins[i].X + dx), (float)(origins[i].Y + dy));
            src.Add(new Point2d(refPoints[i].X, refPoints[i].Y));
            dst.Add(new Point2d(q.X, q.Y));
            srcF.Add(refPoints[i]);
            dstF.Add(q);
        }
        if (src.Count < MinPointsForSecondPass) return null;
        var fitted = Fit(src, dst, srcF, dstF, MinInliers, MinInlierShare * refPoints.Count);
        if (fitted is null) closer = RoughFit(src, dst);
        return fitted;
    }

    /// <summary>How many of the reference's points a refinement from <paramref name="estimate"/> tries (those it puts well inside the frame).</summary>
    public static int PointsInView(ReferenceFeatures reference, double[] estimate, int width, int height)
    {
        var refPoints = new List<Point2f>(MaxPoints);
        SelectPoints(reference, estimate, width, height, refPoints, new List<Point2d>(MaxPoints));
        return refPoints.Count;
    }

    private static void SelectPoints(ReferenceFeatures reference, double[] estimate, int w, int h, List<Point2f> refPoints, List<Point2d> predicted)
    {
        foreach (var p in reference.TrackPoints)
        {
            if (!Homography.MapsInFront(estimate, p.X, p.Y)) continue;
            var q = Homography.Apply(estimate, p.X, p.Y);
            if (q.X < PatchRadius || q.Y < PatchRadius || q.X > w - 1 - PatchRadius || q.Y > h - 1 - PatchRadius) continue;
            refPoints.Add(p);
            predicted.Add(q);
            if (refPoints.Count == MaxPoints) break;
        }
    }

    /// <summary>
    /// Blurs of the warped reference tried against the live picture, Gaussian sigma in pixels: a camera frame is
    /// softer than the printed reference (focus, motion, compression), and a sharp patch beside a soft one differs
    /// by more than any threshold that still catches a covering hand, and pulls the flow off its place.
    /// </summary>
    private static readonly double[] SharpnessSigmas = [0.9, 1.6, 2.4];

    /// <summary>
    /// Rows of cells on which the blur is chosen. The points come spread over the page in turn (the strongest of each
    /// of 4×4 parts first), so the first two rows of a mosaic of 80 already show the whole page; choosing on them
    /// and blurring the whole mosaic once costs 0.3 ms a refinement instead of 0.55 (measured on the photographed
    /// frames, with the same pages found).
    /// </summary>
    private const int SharpnessRows = 2;

    /// <summary>
    /// The warped mosaic blurred to look most like the live one, the blur chosen on the first
    /// <paramref name="partRows"/> pixel rows (a copy; the sharp one when that is closest).
    /// </summary>
    private static Mat MatchSharpness(Mat warped, Mat live, int partRows)
    {
        using var warpedPart = new Mat(warped, new Rect(0, 0, warped.Width, partRows));
        using var livePart = new Mat(live, new Rect(0, 0, live.Width, partRows));
        var bestSigma = 0.0;
        var bestDifference = MeanDifference(warpedPart, livePart);
        using var blurred = new Mat();
        foreach (var sigma in SharpnessSigmas)
        {
            Cv2.GaussianBlur(warpedPart, blurred, new Size(0, 0), sigma);
            var difference = MeanDifference(blurred, livePart);
            if (difference >= bestDifference) break;
            bestSigma = sigma;
            bestDifference = difference;
        }
        if (bestSigma == 0) return warped.Clone();
        var result = new Mat();
        Cv2.GaussianBlur(warped, result, new Size(0, 0), bestSigma);
        return result;
    }

    private static double MeanDifference(Mat a, Mat b)
    {
        using var diff = new Mat();
        Cv2.Absdiff(a, b, diff);
        return Cv2.Mean(diff).Val0;
    }

    private static double[]? RoughFit(List<Point2d> src, List<Point2d> dst)
    {
        var h = HomographyRansac.Fit(src, dst, 2 * InlierThreshold, FitIterations, FitConfidence, out var inliers);
        return h is null || inliers.Count(x => x) < MinPointsForSecondPass ? null : h;
    }

    /// <summary>RANSAC rounds at most for followed points (OpenCV's default); their share of inliers ends it in a few.</summary>
    private const int FitIterations = 2000;

    private const double FitConfidence = 0.995;

    /// <summary>Fits a homography by RANSAC and keeps the agreeing pairs; null when fewer than the minimum agree.</summary>
    public static RefinedHomography? Fit(List<Point2d> src, List<Point2d> dst, List<Point2f> srcF, List<Point2f> dstF, int minInliers, double minAgreeing)
    {
        var h = HomographyRansac.Fit(src, dst, InlierThreshold, FitIterations, FitConfidence, out var inliers);
        if (h is null) return null;
        var inRef = new List<Point2f>();
        var inFrame = new List<Point2f>();
        for (var i = 0; i < src.Count; i++)
        {
            if (!inliers[i]) continue;
            inRef.Add(srcF[i]);
            inFrame.Add(dstF[i]);
        }
        if (inRef.Count < minInliers || inRef.Count < minAgreeing) return null;
        return new RefinedHomography(h, inRef.ToArray(), inFrame.ToArray());
    }
}

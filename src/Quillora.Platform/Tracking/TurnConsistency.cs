using OpenCvSharp;

namespace Quillora.Platform.Tracking;

/// <summary>
/// Keeps the keypoint matches whose turn (frame keypoint's orientation minus the reference keypoint's) agrees with
/// most of the others. A page turns as a whole, so its right matches share one turn give or take what perspective
/// adds; chance matches turn every way. Dropping the odd ones out before RANSAC leaves a chance candidate too few
/// matches to try at all, and gives a real page's RANSAC a cleaner set that it settles in fewer rounds.
/// </summary>
internal static class TurnConsistency
{
    /// <summary>Width of one turn bin, degrees.</summary>
    private const int BinDegrees = 30;

    private const int Bins = 360 / BinDegrees;

    /// <summary>Matches in the busiest bin and its two neighbours are kept: a spread of 60 to 90 degrees.</summary>
    public static List<(Point2d Ref, Point2d Frame)> Filter(List<(Point2d Ref, Point2d Frame, float Turn)> pairs)
    {
        var counts = new int[Bins];
        foreach (var p in pairs) counts[BinOf(p.Turn)]++;
        var best = 0;
        for (var b = 1; b < Bins; b++)
        {
            var sum = counts[(b + Bins - 1) % Bins] + counts[b] + counts[(b + 1) % Bins];
            var bestSum = counts[(best + Bins - 1) % Bins] + counts[best] + counts[(best + 1) % Bins];
            if (sum > bestSum) best = b;
        }
        var kept = new List<(Point2d, Point2d)>(counts[best] * 3);
        foreach (var p in pairs)
        {
            var bin = BinOf(p.Turn);
            var offset = (bin - best + Bins) % Bins;
            if (offset is 0 or 1 or Bins - 1) kept.Add((p.Ref, p.Frame));
        }
        return kept;
    }

    private static int BinOf(float turn)
    {
        var t = turn % 360;
        if (t < 0) t += 360;
        return Math.Min(Bins - 1, (int)(t / BinDegrees));
    }
}

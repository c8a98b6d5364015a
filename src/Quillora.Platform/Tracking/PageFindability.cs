using OpenCvSharp;
using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>How findable one page of a set is, with the warning a library build prints for a hard one (null when fine).</summary>
public sealed record PageFindabilityReport(string Name, int DistinctFeatures, int OwnFeatures, string? Warning);

/// <summary>
/// Judges, before a book is printed, which of its pages the tracker will find hard: a page needs keypoints that look
/// unlike the rest of itself (distinctive) and unlike the other pages it is registered with (its own). Pages of one
/// book share a frame, a title bar and a strip of shapes; keypoints there match every page of the book equally, so
/// the ratio test throws them away, and a page left with few of its own is found only close up, flat and uncovered.
/// </summary>
public static class PageFindability
{
    /// <summary>Distinctive keypoints below which a page is hard to find at a distance, under a hand or at a tilt.</summary>
    public const int MinComfortableDistinct = 2 * PageRecognizer.MinReferenceFeatures;

    /// <summary>Own keypoints below which a page is hard to tell from its neighbours in the book.</summary>
    public const int MinComfortableOwn = 150;

    /// <summary>
    /// Hamming distance (of 256 bits) within which a keypoint of another page is a look-alike: close enough that the
    /// ratio test could not choose between the two pages.
    /// </summary>
    private const int LookAlikeDistance = 64;

    /// <summary>Reports every page, in order, against the others of the set.</summary>
    public static IReadOnlyList<PageFindabilityReport> Assess(IReadOnlyList<(string Name, ImageData Image)> pages)
    {
        using var setup = FeatureSetup.CreateStandard();
        var features = pages.Select(p => ReferenceFeatures.Compute(p.Image, setup)).ToList();
        using var matcher = new BFMatcher(NormTypes.Hamming);
        var reports = new List<PageFindabilityReport>(pages.Count);
        for (var i = 0; i < pages.Count; i++)
        {
            var own = OwnFeatures(features, i, matcher);
            var distinct = features[i].DistinctFeatureCount;
            string? warning = null;
            if (distinct < PageRecognizer.MinReferenceFeatures)
                warning = $"page \"{pages[i].Name}\" has too few distinctive features ({distinct}, at least {PageRecognizer.MinReferenceFeatures} needed) and will never be found";
            else if (distinct < MinComfortableDistinct || own < MinComfortableOwn)
                warning = $"page \"{pages[i].Name}\" will be hard to find: {distinct} distinctive features (comfortable from {MinComfortableDistinct}), {own} unlike the book's other pages (comfortable from {MinComfortableOwn}); add detail that no other page has";
            reports.Add(new PageFindabilityReport(pages[i].Name, distinct, own, warning));
        }
        return reports;
    }

    /// <summary>Frontal keypoints of page <paramref name="index"/> with no look-alike among the other pages' frontal keypoints.</summary>
    private static int OwnFeatures(List<ReferenceFeatures> features, int index, BFMatcher matcher)
    {
        var page = features[index];
        if (page.FrontalCount == 0) return 0;
        using var mine = page.Descriptors.RowRange(0, page.FrontalCount);
        var total = features.Where((f, j) => j != index).Sum(f => f.FrontalCount);
        if (total == 0) return page.FrontalCount;
        using var all = new Mat(total, page.Descriptors.Cols, page.Descriptors.Type());
        var offset = 0;
        for (var j = 0; j < features.Count; j++)
        {
            var n = features[j].FrontalCount;
            if (j == index || n == 0) continue;
            using var from = features[j].Descriptors.RowRange(0, n);
            using var to = all.RowRange(offset, offset + n);
            from.CopyTo(to);
            offset += n;
        }
        var nearest = matcher.Match(mine, all);
        return nearest.Count(m => m.Distance > LookAlikeDistance);
    }
}

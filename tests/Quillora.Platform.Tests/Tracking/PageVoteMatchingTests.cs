using OpenCvSharp;
using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

/// <summary>
/// The vote's search against the search of every table of the whole book, on real ORB descriptors of rendered frames:
/// the page in view must keep every match the whole search gives it, or detection would lose pages to save time.
/// </summary>
public sealed class PageVoteMatchingTests(TrackingFixture book) : IClassFixture<TrackingFixture>
{
    [Theory]
    [InlineData(0, 0, 0, 0.6, 0, 0, 0)]
    [InlineData(1, 0.3, -0.2, 0.35, 40, 0, 15)]
    [InlineData(2, -0.2, 0.1, 0.9, -25, 30, -10)]
    public void ThePageInViewKeepsEveryMatchOfTheWholeSearch(int page, double x, double y, double scale, double tiltX, double tiltY, double roll)
    {
        // Eight more pages besides the book's three, so the vote has pages to leave out.
        var images = book.Pages.Select(p => p.Image).Concat(Enumerable.Range(0, 8).Select(i => ProceduralPage.Create(600 + i))).ToList();
        using var setup = FeatureSetup.CreateStandard();
        var sets = images.Select(i => ReferenceFeatures.Compute(i, setup).Descriptors).ToList();
        var whole = new HashedBinaryMatcher();
        whole.Build(sets);
        var voting = new HashedBinaryMatcher();
        voting.Build(sets, HashedBinaryMatcher.VoteTables);

        using var desk = book.NewDesk(seed: 5);
        desk.ShowPage(page);
        desk.Pose = new DeskPose(x, y, scale, tiltX, tiltY, roll);
        using var gray = ToGray(desk.Render());
        using var descriptors = new Mat();
        setup.FrameDescriber.Describe(gray, descriptors);

        var all = whole.Match(descriptors, PageRecognizer.MatchRatio).Where(m => m.Target == page).ToHashSet();
        var voted = voting.MatchByVote(descriptors, PageRecognizer.MatchRatio).Where(m => m.Target == page).ToHashSet();

        Assert.True(all.Count >= PageRecognizer.MinMatches, $"only {all.Count} matches on the page in view");
        Assert.Subset(voted, all);
        // A page the caller rules out (one already tracked) is not searched beyond the vote.
        var ruledOut = voting.MatchByVote(descriptors, PageRecognizer.MatchRatio, t => t != page).Count(m => m.Target == page);
        Assert.True(ruledOut < voted.Count, $"{ruledOut} matches on a page ruled out, {voted.Count} when searched");
    }

    private static Mat ToGray(ImageData image)
    {
        using var rgba = Mat.FromPixelData(image.Height, image.Width, MatType.CV_8UC4, image.Rgba);
        var gray = new Mat();
        Cv2.CvtColor(rgba, gray, ColorConversionCodes.RGBA2GRAY);
        return gray;
    }
}

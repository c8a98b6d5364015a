/*
 * Checks the report on how well each page can be told from the others in its set: distinct pages
 * must pass, while repeated and blank pages must be warned about by name.
 */
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

public sealed class PageFindabilityTests(TrackingFixture book) : IClassFixture<TrackingFixture>
{
    [Fact]
    public void PagesUnlikeEachOtherPassWithoutWarnings()
    {
        var reports = PageFindability.Assess(book.Pages.Select((p, i) => ($"page{i}", p.Image)).ToList());

        // Reports keep the order of the input, which the index checks in the next test rely on.
        Assert.Equal(["page0", "page1", "page2"], reports.Select(r => r.Name));
        Assert.All(reports, r => Assert.Null(r.Warning));
        Assert.All(reports, r => Assert.True(r.OwnFeatures >= PageFindability.MinComfortableOwn, $"{r.Name}: {r.OwnFeatures}"));
    }

    [Fact]
    public void APagePrintedTwiceAndABlankPageAreWarnedAbout()
    {
        // Both copies must be warned about, not just the later one, while the unrelated page
        // beside them stays clear.
        var reports = PageFindability.Assess([
            ("first", book.Pages[0].Image), ("again", book.Pages[0].Image), ("other", book.Pages[1].Image),
            ("blank", ProceduralPage.CreateBlank())]);

        Assert.Contains("\"first\" will be hard to find", reports[0].Warning);
        Assert.Contains("\"again\" will be hard to find", reports[1].Warning);
        Assert.Null(reports[2].Warning);
        Assert.Contains("\"blank\" has too few distinctive features", reports[3].Warning);
    }
}

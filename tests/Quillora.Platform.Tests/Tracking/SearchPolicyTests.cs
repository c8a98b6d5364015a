/*
 * Checks how soon the recognizer finds a page after the desk changes, and how many whole-frame
 * searches it spends on that. The tests mostly bring the desk to a steady state, change what it
 * shows, and then read the statuses and LastFrameSearched after each Process call.
 * LastFrameSearched tells only about the latest frame, so it has to be read before the next call.
 */
using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

/// <summary>When whole-frame detections run: a page laid or turned to is found at once, a page turned away is not looked for on every frame.</summary>
public sealed class SearchPolicyTests(TrackingFixture book) : IClassFixture<TrackingFixture>
{
    [Fact]
    public void AfterATurnTheNewPageIsFoundAtOnceAndThePageTurnedAwayIsNotSearchedFor()
    {
        using var desk = book.NewDesk();
        using var recognizer = book.NewRecognizer();
        // The pose is set once and kept through the turn, so page 1 appears exactly where page 0
        // lay.
        desk.Pose = new DeskPose(0.05, 0, 0.55, 10, -15);
        desk.ShowPage(0);
        for (var f = 0; f < 4; f++) recognizer.Process(desk.Render());

        desk.ShowPage(1);
        // Six frames are tried although only three are allowed, so a slow find fails with its real
        // number, such as 5, and not just int.MaxValue.
        var found = FramesUntilTracked(recognizer, desk, 1, 6);
        Assert.InRange(found, 1, 3);

        // The rest of the old page's hold: the new page lies where it was, so nothing is searched for every frame.
        var searches = 0;
        // Up to three frames of the hold have already passed, so this many more are sure to reach
        // its end.
        for (var f = 0; f < PageRecognizer.ExtendedTrackingFrames; f++)
        {
            var o = recognizer.Process(desk.Render());
            Assert.Equal(TrackingStatus.Tracked, o[1].Status);
            if (recognizer.LastFrameSearched) searches++;
        }
        Assert.InRange(searches, 0, 1);
    }

    [Fact]
    public void APageTurnedToBesideATrackedOneIsFoundWithinAFewFrames()
    {
        using var left = book.NewDesk(seed: 4);
        using var right = book.NewDesk(seed: 4);
        left.ShowPage(0);
        left.Pose = new DeskPose(-0.5, 0, 0.42, 0, 15);
        right.ShowPage(2);
        right.Pose = new DeskPose(0.5, 0, 0.42, 10, -15);
        using var recognizer = book.NewRecognizer();
        for (var f = 0; f < 4; f++) recognizer.Process(SpreadFrame.SideBySide(left.Render(), right.Render()));

        // Only the right half changes. Page 0 stays in tracking on the left, so the search for
        // page 1 must start while another page is followed.
        right.ShowPage(1);
        var searches = 0;
        int? found = null;
        // The loop runs on after page 1 is found, past the end of page 2's hold, so that later
        // needless searches are counted too.
        for (var f = 1; f <= PageRecognizer.ExtendedTrackingFrames + 2; f++)
        {
            var o = recognizer.Process(SpreadFrame.SideBySide(left.Render(), right.Render()));
            if (recognizer.LastFrameSearched) searches++;
            Assert.Equal(TrackingStatus.Tracked, o[0].Status);
            if (found is null && o[1].Status == TrackingStatus.Tracked) found = f;
        }

        // A page that was never found counts as int.MaxValue and fails here, which is why found
        // can be read without a null check below. If found is 2, at most 3 searches are allowed
        // over the whole loop.
        Assert.InRange(found ?? int.MaxValue, 1, 3);
        // Searched every frame only until the turned-to page was found in the old one's place.
        Assert.InRange(searches, 1, found!.Value + 1);
    }

    [Fact]
    public void APageLaidOnAnEmptyDeskIsFoundInItsFirstFrame()
    {
        using var desk = book.NewDesk();
        using var recognizer = book.NewRecognizer();
        desk.ShowNoPage();
        for (var f = 0; f < 40; f++)
        {
            recognizer.Process(desk.Render());
            // With nothing in tracking, the search may not slow down however long the desk stays
            // empty; a skipped frame could be the one in which the page arrives.
            Assert.True(recognizer.LastFrameSearched);
        }

        desk.ShowPage(2);
        Assert.Equal(TrackingStatus.Detected, recognizer.Process(desk.Render())[2].Status);
    }

    [Fact]
    public void APageHeldOnlyInPartIsFollowedWithoutASearchEveryFrame()
    {
        // The page slides off the side of the frame until a sliver of it is left in view.
        using var desk = book.NewDesk();
        using var recognizer = book.NewRecognizer();
        desk.ShowPage(0);
        desk.Pose = new DeskPose(0, 0, 0.5);
        for (var f = 0; f < 4; f++) recognizer.Process(desk.Render());

        var limited = 0;
        var searches = 0;
        for (var f = 1; f <= 50; f++)
        {
            // The page moves by 0.04 per frame and stops at 1.32 in frame 33, so the remaining 17
            // frames test a sliver that stays still.
            desk.Pose = new DeskPose(Math.Min(1.32, 0.04 * f), 0, 0.5);
            var seen = recognizer.Process(desk.Render())[0];
            Assert.True(seen.Status is TrackingStatus.Tracked or TrackingStatus.Limited, $"frame {f}: {seen.Status}");
            Assert.True(TrackingAssert.CornerError(seen.Corners, desk.TrueCorners!) < 3.0, $"frame {f}: {seen.Status} error {TrackingAssert.CornerError(seen.Corners, desk.TrueCorners!)}");
            if (seen.Status == TrackingStatus.Limited) limited++;
            if (recognizer.LastFrameSearched) searches++;
        }

        // Makes sure the page really spent time as Limited; without that, the low search count
        // would say nothing about a page held in part.
        Assert.True(limited >= 10, $"{limited} limited frames");
        Assert.InRange(searches, 0, 2);
    }

    [Fact]
    public void APageTurnedAwayIsNotFollowedOnWhatItSharesWithTheNewOne()
    {
        // The pages of one book share a title bar: after a turn, the old page's points on it keep following it.
        var bar = ProceduralPage.Create(50);
        // Overwrites the top quarter of a generated page with the bar's rows, at four bytes per
        // pixel. The flat copy lines up only if both pages have the same width.
        ImageData WithBar(int seed)
        {
            var page = ProceduralPage.Create(seed);
            var rows = page.Height / 4;
            Array.Copy(bar.Rgba, page.Rgba, rows * page.Width * 4);
            return page;
        }
        VirtualDeskPage[] pages = [new(WithBar(31), TrackingFixture.PageWidth), new(WithBar(32), TrackingFixture.PageWidth)];
        using var desk = new VirtualDesk(pages);
        using var recognizer = new PageRecognizer();
        // Registration follows the order of the desk's pages, so one index serves for both the
        // page shown and its observation.
        for (var i = 0; i < pages.Length; i++) recognizer.RegisterTarget("book", $"page{i}", pages[i].Image, TrackingFixture.PageWidth);
        desk.Pose = new DeskPose(0.05, 0, 0.6, 10, -10);
        desk.ShowPage(0);
        for (var f = 0; f < 4; f++) recognizer.Process(desk.Render());
        Assert.Equal(TrackingStatus.Tracked, recognizer.Process(desk.Render())[0].Status);

        desk.ShowPage(1);
        int? found = null;
        for (var f = 1; f <= 20; f++)
        {
            var o = recognizer.Process(desk.Render());
            // This check stands before found is set, so it starts one frame after the new page is
            // first Tracked. From then on even ExtendedTracked is refused for the old page.
            if (found is not null) Assert.True(o[0].Status == TrackingStatus.NoPose, $"frame {f}: the page turned away is {o[0].Status} on the new one");
            if (found is null && o[1].Status == TrackingStatus.Tracked) found = f;
        }
        Assert.InRange(found ?? int.MaxValue, 1, 4);
    }

    /// <summary>
    /// Counts frames from 1 and stops at the first Tracked one, leaving the recognizer at that
    /// point for the caller to go on from. A Detected frame does not count. If no frame qualifies,
    /// int.MaxValue falls outside the caller's range.
    /// </summary>
    private static int FramesUntilTracked(PageRecognizer recognizer, VirtualDesk desk, int page, int most)
    {
        for (var f = 1; f <= most; f++)
            if (recognizer.Process(desk.Render())[page].Status == TrackingStatus.Tracked) return f;
        return int.MaxValue;
    }
}

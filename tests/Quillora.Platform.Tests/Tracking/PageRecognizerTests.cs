/*
 * Runs the page recognizer on frames rendered by a virtual desk and compares its reports with what
 * the desk knows to be true, chiefly statuses and page corners. A test sets what the desk shows
 * and its pose, renders, and passes the frame to Process. The recognizer carries state from frame
 * to frame, so the number and order of Process calls decide which status is expected; the short
 * loops before many checks bring a page into tracking first. The fixture is shared between tests,
 * but the desks and recognizers are created inside them, so no tracking state passes from one test
 * to another.
 */
using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

public sealed class PageRecognizerTests(TrackingFixture book) : IClassFixture<TrackingFixture>
{
    /// <summary>
    /// The rows cover a centred page, one that nearly fills the frame (scale 0.95), pages off
    /// centre with tilts about one or both axes, and one turned by 90 degrees in its plane.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0.6, 0, 0, 0)]
    [InlineData(1, 0.2, -0.1, 0.5, 45, 0, 0)]
    [InlineData(2, -0.1, 0.1, 0.5, 0, -40, 10)]
    [InlineData(0, 0.3, 0.3, 0.4, 25, 25, -15)]
    [InlineData(1, 0, 0, 0.95, -20, 10, 5)]
    [InlineData(2, -0.5, -0.4, 0.4, 0, 0, 90)]
    public void FindsThePageWhereItIsWithItsPose(int page, double x, double y, double scale, double tiltX, double tiltY, double roll)
    {
        using var desk = book.NewDesk();
        using var recognizer = book.NewRecognizer();
        desk.ShowPage(page);
        desk.Pose = new DeskPose(x, y, scale, tiltX, tiltY, roll);

        // A new recognizer has no earlier frame to track from, so this single frame must be solved
        // by detection alone.
        var observations = recognizer.Process(desk.Render());

        // Observations come in the order of registration, so the page number serves as index; the
        // name check below guards that.
        var seen = observations[page];
        Assert.Equal($"page{page}", seen.Name);
        Assert.Equal(TrackingStatus.Detected, seen.Status);
        Assert.True(TrackingAssert.CornerError(seen.Corners, desk.TrueCorners!) < 2.0);
        // The index overload of Where leaves out the page shown. A pose on one of the others would
        // be a false detection.
        Assert.All(observations.Where((_, i) => i != page), o => Assert.Equal(TrackingStatus.NoPose, o.Status));

        // The pose puts the page centre where the desk holds it, to within 2 % of the distance.
        var truth = desk.TrueTranslation!;
        var t = seen.Pose!.Translation;
        // The error is measured against the length of the true translation. For a translation of
        // (0.3, 0, 0.4) the distance is 0.5, so the estimate must lie less than 0.01 away.
        var distance = Math.Sqrt(truth.Sum(v => v * v));
        Assert.True(Math.Sqrt(t.Zip(truth, (a, b) => (a - b) * (a - b)).Sum()) < 0.02 * distance);
    }

    [Theory]
    [InlineData(0.45)]
    [InlineData(0.7)]
    [InlineData(1.3)]
    public void FindsAndTracksThePageInADarkerOrBrighterRoom(double exposure)
    {
        using var desk = book.NewDesk();
        // Only the desk learns of the exposure. The recognizer has to cope with the changed
        // brightness without being told.
        desk.Exposure = exposure;
        using var recognizer = book.NewRecognizer();
        desk.ShowPage(2);
        desk.Pose = new DeskPose(0.1, 0, 0.5, 20, 15);

        var first = recognizer.Process(desk.Render())[2];
        Assert.Equal(TrackingStatus.Detected, first.Status);
        // The pose stays the same, so after the first frame only Tracked will do: Detected here
        // would mean the page was lost and found again.
        for (var f = 0; f < 8; f++)
        {
            var seen = recognizer.Process(desk.Render())[2];
            Assert.Equal(TrackingStatus.Tracked, seen.Status);
            Assert.True(TrackingAssert.CornerError(seen.Corners, desk.TrueCorners!) < 2.0);
        }
    }

    [Fact]
    public void FollowsAMovingPageByTrackingNotByDetection()
    {
        using var desk = book.NewDesk();
        using var recognizer = book.NewRecognizer();
        desk.ShowPage(1);
        var statuses = new List<TrackingStatus>();
        var searches = 0;
        for (var f = 0; f < 40; f++)
        {
            // Dividing by 39.0 keeps the fraction and makes t run from 0 to 1 over the 40 frames.
            // The page moves right by 0.6 / 39, about 0.015, per frame while it also grows, tilts
            // and rolls.
            var t = f / 39.0;
            desk.Pose = new DeskPose(-0.3 + 0.6 * t, 0.1 - 0.2 * t, 0.45 + 0.2 * t, 30 * t, -20 * t, 10 * t);
            var seen = recognizer.Process(desk.Render())[1];
            statuses.Add(seen.Status);
            if (recognizer.LastFrameSearched) searches++;
            // Corners are compared only when there is a pose; a frame without one is caught by the
            // status checks after the loop.
            if (seen.HasPose) Assert.True(TrackingAssert.CornerError(seen.Corners, desk.TrueCorners!) < 3.0, $"frame {f} error {TrackingAssert.CornerError(seen.Corners, desk.TrueCorners!)} inliers {seen.InlierCount}");
        }

        Assert.Equal(TrackingStatus.Detected, statuses[0]);
        Assert.All(statuses.Skip(1), s => Assert.Equal(TrackingStatus.Tracked, s));
        // With one page tracked the other two are looked for only now and then.
        Assert.InRange(searches, 1, 1 + 40 / PageRecognizer.SearchIntervalFrames);
    }

    [Fact]
    public void AHandOverAThirdOfThePageDoesNotLoseIt()
    {
        // The desk page uses the image of the book's page 0, which the recognizer knows. The
        // region's name must match the one given to Cover below.
        var page = new VirtualDeskPage(book.Pages[0].Image, TrackingFixture.PageWidth, [new VirtualButtonRegion("big", 0.3, 0.35, 0.4, 0.5)]);
        using var desk = new VirtualDesk([page]);
        using var recognizer = book.NewRecognizer();
        desk.ShowPage(0);
        desk.Pose = new DeskPose(0, -0.1, 0.55, 20, 0);
        // The page must be in tracking before the hand arrives, because the test is about keeping
        // a page, not finding a half covered one.
        for (var f = 0; f < 3; f++) recognizer.Process(desk.Render());

        desk.Cover("big");
        for (var f = 0; f < 30; f++)
        {
            var seen = recognizer.Process(desk.Render())[0];
            // Limited is accepted because less of the page is visible. ExtendedTracked is not, as
            // that status also comes when no page is in view.
            Assert.True(seen.Status is TrackingStatus.Tracked or TrackingStatus.Limited, $"frame {f}: {seen.Status}");
            Assert.True(TrackingAssert.CornerError(seen.Corners, desk.TrueCorners!) < 3.0, $"frame {f}: {seen.Status} {seen.InlierCount} error {TrackingAssert.CornerError(seen.Corners, desk.TrueCorners!)}");
        }
    }

    [Fact]
    public void APageThatLeavesIsHeldBrieflyThenLost()
    {
        using var desk = book.NewDesk();
        using var recognizer = book.NewRecognizer();
        desk.ShowPage(0);
        for (var f = 0; f < 3; f++) recognizer.Process(desk.Render());
        Assert.Equal(TrackingStatus.Tracked, recognizer.Process(desk.Render())[0].Status);

        desk.ShowNoPage();
        var held = 0;
        TrackingStatus last;
        // The frame that ends the hold is rendered and read but not counted, so held is the exact
        // number of ExtendedTracked frames. The cap of 100 stops the loop if the hold never ends;
        // ExtendedTrackingFrames must therefore stay below 100 for this test to pass.
        do
        {
            last = recognizer.Process(desk.Render())[0].Status;
            if (last == TrackingStatus.ExtendedTracked) held++;
        }
        while (last == TrackingStatus.ExtendedTracked && held < 100);

        Assert.Equal(PageRecognizer.ExtendedTrackingFrames, held);
        Assert.Equal(TrackingStatus.NoPose, last);
    }

    [Fact]
    public void AShortDropOutIsBridgedAndThePageComesBackTracked()
    {
        using var desk = book.NewDesk();
        using var recognizer = book.NewRecognizer();
        desk.ShowPage(2);
        for (var f = 0; f < 3; f++) recognizer.Process(desk.Render());

        desk.ShowNoPage();
        // Five frames must stay within ExtendedTrackingFrames, or the page would be lost before it
        // returns.
        for (var f = 0; f < 5; f++) Assert.Equal(TrackingStatus.ExtendedTracked, recognizer.Process(desk.Render())[2].Status);

        desk.ShowPage(2);
        // The page returns at the pose it had, and the first frame must already say Tracked;
        // Detected would show that the held pose was not used.
        Assert.Equal(TrackingStatus.Tracked, recognizer.Process(desk.Render())[2].Status);
    }

    [Fact]
    public void TurningThePageSwitchesTargets()
    {
        using var desk = book.NewDesk();
        using var recognizer = book.NewRecognizer();
        desk.ShowPage(0);
        for (var f = 0; f < 3; f++) recognizer.Process(desk.Render());

        desk.ShowPage(1);
        IReadOnlyList<TargetObservation> o = [];
        // The loop outlasts the hold of page 0 by two frames, so its ExtendedTracked phase is over
        // when the statuses are read. Only the last frame's observations are kept.
        for (var f = 0; f < PageRecognizer.ExtendedTrackingFrames + 2; f++) o = recognizer.Process(desk.Render());

        Assert.Equal(TrackingStatus.NoPose, o[0].Status);
        Assert.Equal(TrackingStatus.Tracked, o[1].Status);
    }

    [Theory]
    [InlineData("built ahead", 0)]
    [InlineData("built ahead, then a page registered", 2)]
    [InlineData("built ahead, then a pack removed and registered again", 1)]
    public void AMatcherBuiltAheadFindsThePagesRegisteredWhenTheSearchRuns(string change, int shown)
    {
        using var recognizer = new PageRecognizer();
        recognizer.RegisterTarget("book", "page0", book.Pages[0].Image, TrackingFixture.PageWidth);
        recognizer.RegisterTarget("book", "page1", book.Pages[1].Image, TrackingFixture.PageWidth);
        // The matcher is built here from pages 0 and 1. The changes below come after it, so a
        // search that used it unchanged would miss page 2, or work with targets that were removed.
        recognizer.PrepareMatcher();
        if (shown == 2) recognizer.RegisterTarget("book", "page2", book.Pages[2].Image, TrackingFixture.PageWidth);
        // The wording of the row selects this branch: a description without "removed" would skip
        // it. Afterwards page1 is the only target.
        if (change.Contains("removed", StringComparison.Ordinal))
        {
            recognizer.RemovePack("book");
            recognizer.RegisterTarget("book", "page1", book.Pages[1].Image, TrackingFixture.PageWidth);
        }
        using var desk = book.NewDesk();
        desk.ShowPage(shown);
        desk.Pose = new DeskPose(0.05, 0, 0.5, 20, 0, 5);

        // The lookup goes by name because the index need not equal the page number: in the last
        // row page1 is the sole target, at index 0.
        var seen = recognizer.Process(desk.Render()).Single(o => o.Name == $"page{shown}");

        Assert.Equal(TrackingStatus.Detected, seen.Status);
        Assert.True(TrackingAssert.CornerError(seen.Corners, desk.TrueCorners!) < 2.0, change);
    }

    [Fact]
    public void TheWarmUpFindsAndTracksItsPage() => Assert.True(TrackerWarmUp.Run());

    [Fact]
    public void TracksTwoPagesInOneFrame()
    {
        using var left = book.NewDesk(seed: 4);
        using var right = book.NewDesk(seed: 4);
        left.ShowPage(0);
        left.Pose = new DeskPose(-0.5, 0, 0.42, 0, 15);
        right.ShowPage(2);
        right.Pose = new DeskPose(0.5, 0, 0.42, 10, -15);
        using var recognizer = book.NewRecognizer();

        IReadOnlyList<TargetObservation> o = [];
        // Both pages are in the same frame, and four frames leave time for tracking to follow
        // detection.
        for (var f = 0; f < 4; f++) o = recognizer.Process(SpreadFrame.SideBySide(left.Render(), right.Render()));

        Assert.Equal(TrackingStatus.Tracked, o[0].Status);
        Assert.Equal(TrackingStatus.NoPose, o[1].Status);
        Assert.Equal(TrackingStatus.Tracked, o[2].Status);
        // Both sets of corners are compared without an offset, so the joined frame must keep the
        // coordinates of each desk. The poses at -0.5 and 0.5 put the pages in separate halves.
        Assert.True(TrackingAssert.CornerError(o[0].Corners, left.TrueCorners!) < 3);
        Assert.True(TrackingAssert.CornerError(o[2].Corners, right.TrueCorners!) < 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void FindsNothingOnADeskWithoutItsPages(int seed)
    {
        using var desk = new VirtualDesk([new VirtualDeskPage(book.Stranger, 0.2)], seed: seed);
        using var recognizer = book.NewRecognizer();
        for (var f = 0; f < 60; f++)
        {
            // Half of the frames show the desk alone, half a printed page that is not in the book.
            if (f % 60 < 30) desk.ShowNoPage();
            else desk.ShowPage(0);
            // The page sways sideways by up to 0.1 and tilts by up to 10 degrees, so the stranger
            // is tried in many views rather than one.
            desk.Pose = new DeskPose(0.1 * Math.Sin(f * 0.2), 0, 0.6, 10 * Math.Cos(f * 0.1), 0);
            Assert.All(recognizer.Process(desk.Render()), o => Assert.Equal(TrackingStatus.NoPose, o.Status));
        }
    }

    [Fact]
    public void APageWithTooFewFeaturesIsReportedOnceAndNeverFound()
    {
        var blank = ProceduralPage.CreateBlank();
        using var recognizer = book.NewRecognizer();
        // An image with too few features does not make registration throw. The target is added,
        // and the result carries IsUsable and a warning that names it.
        var registration = recognizer.RegisterTarget("book", "empty page", blank, 0.2);

        Assert.False(registration.IsUsable, $"{registration.FeatureCount} features");
        Assert.Contains("\"empty page\"", registration.Warning);
        Assert.All(recognizer.Targets.Where(t => t.Name != "empty page"), t => Assert.True(t.IsUsable));

        // The blank page itself lies on the desk, so NoPose below is not merely due to its
        // absence.
        using var desk = new VirtualDesk([new VirtualDeskPage(blank, 0.2)]);
        desk.ShowPage(0);
        for (var f = 0; f < 10; f++)
            Assert.Equal(TrackingStatus.NoPose, recognizer.Process(desk.Render()).Single(o => o.Name == "empty page").Status);
    }

    [Fact]
    public void ReferenceFeaturesAreComputedOncePerImage()
    {
        var cache = new ReferenceFeatureCache();
        using var recognizer = new PageRecognizer(cache: cache);
        recognizer.RegisterTarget("lion", "p1", book.Pages[0].Image, 0.2);
        recognizer.RegisterTarget("fox", "p1", book.Pages[0].Image, 0.2);
        recognizer.RegisterTarget("fox", "p2", Copy(book.Pages[0].Image), 0.2);
        recognizer.RegisterTarget("fox", "p3", book.Pages[1].Image, 0.2);

        // Four registrations need two computations: the first three have equal pixels, although p2
        // is a separate object, and p3 differs. The cache must therefore go by content, not by
        // reference.
        Assert.Equal(2, cache.ComputeCount);
        // RemovePack returns how many targets it removed. The "p1" of the other pack stays, so a
        // name is unique only within its pack.
        Assert.Equal(3, recognizer.RemovePack("fox"));
        Assert.Equal(["p1"], recognizer.Targets.Select(t => t.Name));
    }

    [Fact]
    public void RejectsBadRegistrations()
    {
        using var recognizer = book.NewRecognizer();
        // Assert.Throws wants the exact type, so the derived ArgumentOutOfRangeException would not
        // pass for this duplicate name. The next two calls use a free name, leaving the width as
        // the cause.
        Assert.Throws<ArgumentException>(() => recognizer.RegisterTarget("book", "page0", book.Pages[0].Image, 0.2));
        Assert.Throws<ArgumentOutOfRangeException>(() => recognizer.RegisterTarget("book", "page9", book.Pages[0].Image, 0));
        // NaN needs its own case because a comparison such as width <= 0 is false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => recognizer.RegisterTarget("book", "page9", book.Pages[0].Image, double.NaN));
    }

    [Fact]
    public void AChangeOfFrameSizeStartsOver()
    {
        using var recognizer = book.NewRecognizer();
        using var desk = book.NewDesk();
        desk.ShowPage(0);
        for (var f = 0; f < 3; f++) recognizer.Process(desk.Render());
        using var small = new VirtualDesk(book.Pages, 320, 240);
        small.ShowPage(0);

        // Page 0 was in tracking at the other size, yet Detected is required: points and poses
        // from the larger frame do not apply to this one.
        var o = recognizer.Process(small.Render());

        Assert.Equal(TrackingStatus.Detected, o[0].Status);
        Assert.True(TrackingAssert.CornerError(o[0].Corners, small.TrueCorners!) < 2);
    }

    [Fact]
    public void TheEngineTransformPutsAFacingPageInFrontWithItsPrintedSideTowardsTheCamera()
    {
        using var desk = book.NewDesk();
        using var recognizer = book.NewRecognizer();
        desk.ShowPage(0);
        desk.Pose = new DeskPose(0, 0, 0.5);

        var (position, rotation) = recognizer.Process(desk.Render())[0].Pose!.ToEngineTransform();

        var distance = desk.TrueTranslation![2];
        Assert.Equal(distance, position.Z, 0.02 * distance);
        Assert.Equal(0, position.X, 0.01);
        // Turns the page's own axes into the engine's space: Y is the page normal and Z points to
        // the page top. With the page at positive Z, a normal near -Z faces the camera. The limit
        // of 0.99 allows a tilt of about 8 degrees.
        var up = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, rotation);
        var top = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, rotation);
        Assert.True(up.Z < -0.99, $"page normal {up}");
        Assert.True(top.Y > 0.99, $"page top {top}");
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 5)]
    [InlineData(40, 30)]
    public void TinyFramesAndReferencesAreHandledAsNothingToFind(int width, int height)
    {
        using var recognizer = book.NewRecognizer();
        Assert.False(recognizer.RegisterTarget("book", "stamp", new ImageData(width, height), 0.02).IsUsable);
        // Repeating the frame also covers the path where an earlier tiny frame has already been
        // processed.
        for (var f = 0; f < 3; f++)
            Assert.All(recognizer.Process(new ImageData(width, height)), o => Assert.Equal(TrackingStatus.NoPose, o.Status));
    }

    /// <summary>
    /// Clones the pixel array, so the copy equals the image in content but shares no object with
    /// it.
    /// </summary>
    private static ImageData Copy(ImageData image) => new(image.Width, image.Height, (byte[])image.Rgba.Clone());
}

/*
 * Runs the page recognizer on frames from a virtual desk and compares its answers with the desk's
 * own true corners and translation, for soft, partly covered and wide frames. The other tests call
 * single steps directly with small made-up inputs: filtering matches by turn, matching brightness
 * and ordering corners. The pages come from a shared fixture, but each test that recognizes pages
 * makes its own desk and recognizer, so no tracking state carries over.
 */
using OpenCvSharp;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

/// <summary>What camera frames do that rendered ones rarely do: softness, a hand over the page when it is first seen, stray matches.</summary>
public sealed class CameraFrameRecognitionTests(TrackingFixture book) : IClassFixture<TrackingFixture>
{
    [Theory]
    [InlineData(1.8)]
    [InlineData(2.6)]
    public void FindsAPageInASoftFrame(double blur)
    {
        using var desk = book.NewDesk();
        using var recognizer = book.NewRecognizer();
        desk.BlurSigma = blur;
        desk.ShowPage(1);
        desk.Pose = new DeskPose(0.1, 0, 0.55, 20, -10, 5);

        // Results are indexed by the page's place in the book. A page found in the first frame
        // counts as Detected, not yet Tracked.
        var seen = recognizer.Process(desk.Render())[1];

        Assert.Equal(TrackingStatus.Detected, seen.Status);
        Assert.True(TrackingAssert.CornerError(seen.Corners, desk.TrueCorners!) < 3.0);
    }

    [Fact]
    public void FindsAPageWhoseLowerPartIsUnderAHandFromTheFirstFrame()
    {
        // The button region only serves to place the hand, over page heights 0.72 to 0.92. This
        // desk holds one page, so it is shown as page 0 while the recognizer still reports it at
        // index 2.
        var page = new VirtualDeskPage(book.Pages[2].Image, TrackingFixture.PageWidth, [new VirtualButtonRegion("bottom", 0.1, 0.72, 0.8, 0.2)]);
        using var desk = new VirtualDesk([page]);
        using var recognizer = book.NewRecognizer();
        desk.ShowPage(0);
        desk.Pose = new DeskPose(0, 0, 0.6, 10, 0);
        // Covered before the first render, so the recognizer never gets to see the whole page.
        desk.Cover("bottom");

        var seen = recognizer.Process(desk.Render())[2];

        Assert.Equal(TrackingStatus.Detected, seen.Status);
        Assert.True(TrackingAssert.CornerError(seen.Corners, desk.TrueCorners!) < 3.0);
    }

    [Fact]
    public void AWideFrameIsTrackedOnASmallerCopyAndReportedInItsOwnPixels()
    {
        using var desk = new VirtualDesk(book.Pages, width: 1280, height: 960);
        using var recognizer = book.NewRecognizer();
        desk.ShowPage(0);
        desk.Pose = new DeskPose(0.1, -0.1, 0.5, 25, 10, -5);

        for (var f = 0; f < 3; f++)
        {
            var seen = recognizer.Process(desk.Render())[0];

            Assert.Equal(f == 0 ? TrackingStatus.Detected : TrackingStatus.Tracked, seen.Status);
            Assert.True(TrackingAssert.CornerError(seen.Corners, desk.TrueCorners!) < 3.0);
            Assert.Equal(1280, recognizer.Intrinsics!.Value.Width);
            var truth = desk.TrueTranslation!;
            var t = seen.Pose!.Translation;
            // The distance between the reported and the true position must stay below 2% of the
            // page's true distance.
            Assert.True(Math.Sqrt(t.Zip(truth, (a, b) => (a - b) * (a - b)).Sum()) < 0.02 * Math.Sqrt(truth.Sum(v => v * v)));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(355)]
    [InlineData(170)]
    public void KeepsTheMatchesThatTurnWithMostOfThem(float turn)
    {
        var pairs = new List<(Point2d Ref, Point2d Frame, float Turn)>();
        // Turns lie up to 16 degrees either side of the base. For 355 they run from 339 to 371, so
        // the group straddles a full turn.
        for (var i = 0; i < 20; i++) pairs.Add((new Point2d(i, 0), new Point2d(i, 1), turn + (i % 5 - 2) * 8));
        // The strays are 90 to 240 degrees off the base, at least 74 from any good match, and
        // their Ref.X of 100 or more identifies them below.
        for (var i = 0; i < 6; i++) pairs.Add((new Point2d(100 + i, 0), new Point2d(0, 0), turn + 90 + i * 30));

        var kept = TurnConsistency.Filter(pairs);

        Assert.Equal(20, kept.Count);
        Assert.All(kept, p => Assert.True(p.Ref.X < 100));
    }

    [Fact]
    public void BrightnessFollowsThePaperNotADarkHandOverPartOfIt()
    {
        const int cell = 4;
        const int columns = 3;
        var warped = Enumerable.Repeat((byte)100, columns * cell * columns * cell).ToArray();
        var live = Enumerable.Repeat((byte)150, warped.Length).ToArray();
        // Three of nine cells are under a dark hand.
        for (var c = 0; c < 3; c++)
            for (var y = 0; y < cell; y++)
                for (var x = 0; x < cell; x++)
                    live[(c / columns * cell + y) * columns * cell + c % columns * cell + x] = 20;

        // Six cells show paper at 150 and three the hand at 20, so a plain mean would give about
        // 107. The result must be 150 throughout, taken from the paper alone.
        PatchSampler.MatchBrightness(warped, live, columns * cell, cell, columns * columns);

        Assert.All(warped, v => Assert.Equal(150, v));
    }

    [Fact]
    public void TrackingCornersAreSpreadOverThePageInEveryPrefix()
    {
        // Strongest first: twelve corners crowd the top-left cell, four lie elsewhere.
        var corners = Enumerable.Range(0, 12).Select(i => new Point2f(i, i))
            .Concat([new Point2f(90, 10), new Point2f(10, 90), new Point2f(90, 90), new Point2f(60, 40)]).ToArray();

        var ordered = ReferenceFeatures.SpreadOrder(corners, 100, 100);

        Assert.Equal(corners.Length, ordered.Length);
        // In a 4×4 grid of 25-pixel cells the points occupy just five: (0, 0), (3, 0), (0, 3), (3,
        // 3) and (2, 1). The first five must take one from each, beginning with the strongest.
        Assert.Equal(5, ordered.Take(5).Select(p => ((int)(p.X / 25), (int)(p.Y / 25))).Distinct().Count());
        Assert.Equal(new Point2f(0, 0), ordered[0]);
    }
}

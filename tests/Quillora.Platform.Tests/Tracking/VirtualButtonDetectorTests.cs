/*
 * Drives VirtualButtonDetector with frames rendered by the virtual desk. Each frame goes through
 * the recognizer, and the observation of one page is handed with that same frame to Update, which
 * returns the press and release events. Frames must be fed in order, because a change of state is
 * confirmed over several of them, except that losing the page releases at once. The last tests
 * check the rules for button regions and their conversion from metres. Pages, desks and
 * recognizers come from the shared TrackingFixture.
 */
using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

public sealed class VirtualButtonDetectorTests(TrackingFixture book) : IClassFixture<TrackingFixture>
{
    [Theory]
    [InlineData(0, 0.6, 0, 0)]
    [InlineData(1, 0.5, 35, 0)]
    [InlineData(2, 0.55, -15, 30)]
    public void AHandPressesTheButtonItCoversAndReleasesItWhenLifted(int page, double scale, double tiltX, double tiltY)
    {
        using var desk = book.NewDesk();
        using var recognizer = book.NewRecognizer();
        var buttons = new VirtualButtonDetector(book.Pages[page].Image, book.Pages[page].Buttons);
        desk.ShowPage(page);
        desk.Pose = new DeskPose(0, 0, scale, tiltX, tiltY);

        var log = new List<(int Frame, VirtualButtonEvent Event)>();
        // Covers the half-open range from..to, so successive calls continue the numbering: frames
        // 0–9 are clear, 10–39 covered and 40–59 clear again.
        void Run(int from, int to)
        {
            for (var f = from; f < to; f++)
            {
                var frame = desk.Render();
                // Observations are indexed by page. The detector needs the one for the page it was
                // built from, taken from this very frame, or the region would be looked up in the
                // wrong place.
                foreach (var e in buttons.Update(frame, recognizer.Process(frame)[page])) log.Add((f, e));
            }
        }

        // The clear frames let the page become tracked before the hand arrives, so the delay
        // measured below is that of the button alone.
        Run(0, 10);
        desk.Cover("left");
        Run(10, 40);
        desk.Uncover();
        Run(40, 60);

        // Exactly one press, within the confirmation frames of the hand arriving, and one release after it leaves.
        Assert.Equal(2, log.Count);
        Assert.Equal(new VirtualButtonEvent("left", true), log[0].Event);
        // The lower bound is the first frame with the hand, so a press without a cause fails too;
        // the upper one allows a single frame beyond the confirmation count.
        Assert.InRange(log[0].Frame, 10, 10 + VirtualButtonDetector.PressFrames + 1);
        Assert.Equal(new VirtualButtonEvent("left", false), log[1].Event);
        Assert.InRange(log[1].Frame, 40, 40 + VirtualButtonDetector.ReleaseFrames + 1);
        Assert.False(buttons.IsPressed("right"));
    }

    [Fact]
    public void APageThatIsNotTrackedNeverPressesItsButtons()
    {
        using var desk = book.NewDesk();
        var buttons = new VirtualButtonDetector(book.Pages[0].Image, book.Pages[0].Buttons);
        desk.ShowPage(0);
        desk.Cover("right");
        using var recognizer = book.NewRecognizer();

        // The hand is there, but the page is only detected (first frame) or not seen at all.
        var frame = desk.Render();
        var first = recognizer.Process(frame)[0];
        // A new recognizer reports Detected on its first frame, and that status must not press
        // even with the hand in view.
        Assert.Equal(TrackingStatus.Detected, first.Status);
        Assert.Empty(buttons.Update(frame, first));
        // The desk still renders the covered page, so only this hand-made observation without a
        // pose keeps the button up. Five frames give a press time to build up if the status were
        // ignored.
        var none = new TargetObservation("book", "page0", TrackingStatus.NoPose, null, null, null, 0);
        for (var f = 0; f < 5; f++) Assert.Empty(buttons.Update(desk.Render(), none));
        Assert.False(buttons.IsPressed("right"));
    }

    [Fact]
    public void LosingThePageReleasesAPressedButtonAtOnce()
    {
        using var desk = book.NewDesk();
        using var recognizer = book.NewRecognizer();
        var buttons = new VirtualButtonDetector(book.Pages[1].Image, book.Pages[1].Buttons);
        desk.ShowPage(1);
        desk.Cover("right");
        // The first frame only detects the page; the remaining five are enough to confirm the
        // press.
        for (var f = 0; f < 6; f++)
        {
            var frame = desk.Render();
            buttons.Update(frame, recognizer.Process(frame)[1]);
        }
        Assert.True(buttons.IsPressed("right"));

        desk.ShowNoPage();
        var empty = desk.Render();
        var observation = recognizer.Process(empty)[1];

        // The status is ExtendedTracked, not NoPose, so a detector that merely checked for NoPose
        // would keep the button down. The release comes from this single Update, without the usual
        // confirmation frames.
        Assert.Equal(TrackingStatus.ExtendedTracked, observation.Status);
        Assert.Equal([new VirtualButtonEvent("right", false)], buttons.Update(empty, observation));
    }

    [Fact]
    public void APartlyCoveredButtonHoldsItsStateInsteadOfFlickering()
    {
        using var desk = book.NewDesk();
        using var recognizer = book.NewRecognizer();
        var page = book.Pages[2];
        var buttons = new VirtualButtonDetector(page.Image, page.Buttons);
        desk.ShowPage(2);
        var left = page.Buttons.Single(b => b.Name == "left");

        var events = new List<VirtualButtonEvent>();
        // The paint goes on after the recognizer has run, so it changes what the detector sees but
        // not the homography. A share of 0 leaves the rendered frame untouched.
        void Frame(double coveredShare)
        {
            var frame = desk.Render();
            var o = recognizer.Process(frame)[2];
            if (coveredShare > 0) PaintOver(frame, o.Homography!, page.Image, left, coveredShare);
            events.AddRange(buttons.Update(frame, o));
        }

        for (var f = 0; f < 5; f++) Frame(0);
        for (var f = 0; f < 5; f++) Frame(1.0);
        Assert.Equal([new VirtualButtonEvent("left", true)], events);

        // Between the release and press thresholds nothing changes, however long it lasts.
        for (var f = 0; f < 10; f++) Frame(0.38);
        Assert.True(buttons.IsPressed("left"));
        // The measured coverage has to lie inside the band, otherwise the ten unchanged frames
        // would say nothing about holding the state.
        Assert.InRange(buttons.Coverage("left"), VirtualButtonDetector.ReleaseCoverage, VirtualButtonDetector.PressCoverage);

        // A single clear frame inside a covered spell is not a release either.
        Frame(0);
        Frame(1.0);
        Assert.Single(events);

        for (var f = 0; f < 5; f++) Frame(0);
        Assert.Equal([new VirtualButtonEvent("left", true), new VirtualButtonEvent("left", false)], events);
    }

    [Fact]
    public void ButtonsMustBeNamedOnceAndLieOnThePage()
    {
        Assert.Throws<ArgumentException>(() => new VirtualButtonDetector(book.Pages[0].Image,
            [new VirtualButtonRegion("a", 0, 0, 0.1, 0.1), new VirtualButtonRegion("a", 0.5, 0.5, 0.1, 0.1)]));
        // 0.95 + 0.1 = 1.05 runs past the right edge of the page; the next region is refused for
        // its zero width.
        Assert.Throws<ArgumentOutOfRangeException>(() => new VirtualButtonRegion("b", 0.95, 0, 0.1, 0.1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new VirtualButtonRegion("c", 0.2, 0.2, 0, 0.1));
    }

    [Fact]
    public void ARegionInMetresMeasuredFromThePageCentreMapsToPageFractions()
    {
        // A 4 cm square whose centre is 5 cm right of and 3 cm above the centre of a 20 × 15 cm page.
        var r = VirtualButtonRegion.FromMetres("vb", 0.05, 0.03, 0.04, 0.04, 0.2, 0.15);
        // The centre lies at 0.5 + 0.05 / 0.2 = 0.75 across; half the width, 0.1, taken off gives
        // the left edge.
        Assert.Equal(0.65, r.X, 6);
        // Up in metres means a smaller Y here: the centre is at 0.5 − 0.03 / 0.15 = 0.3, and half
        // the height, about 0.133, taken off gives a top edge of about 0.167.
        Assert.Equal(0.5 - 0.05 / 0.15, r.Y, 6);
        Assert.Equal(0.2, r.Width, 6);
        Assert.Equal(0.04 / 0.15, r.Height, 6);
    }

    /// <summary>Paints a flat skin colour over the left part of a button region, as a hand half on the button.</summary>
    private static void PaintOver(ImageData frame, IReadOnlyList<double> h, ImageData page, VirtualButtonRegion r, double share)
    {
        var steps = 60;
        // Walks a grid over the region whose columns stop at 60 × share: for 0.38 that is 22.8, so
        // i runs from 0 to 22.
        for (var j = 0; j <= steps; j++)
            for (var i = 0; i <= steps * share; i++)
            {
                // Page pixels, the space the homography maps from.
                var u = (r.X + r.Width * i / steps) * page.Width;
                var v = (r.Y + r.Height * j / steps) * page.Height;
                // The nine values are a 3 × 3 matrix in row order. Without the division by w the
                // points would be misplaced on a tilted page.
                var w = h[6] * u + h[7] * v + h[8];
                var x = (int)Math.Round((h[0] * u + h[1] * v + h[2]) / w);
                var y = (int)Math.Round((h[3] * u + h[4] * v + h[5]) / w);
                // Each sample fills a 3 × 3 block to close the gaps between neighbouring samples.
                // Clamping keeps blocks at the border inside the buffer.
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        var px = Math.Clamp(x + dx, 0, frame.Width - 1);
                        var py = Math.Clamp(y + dy, 0, frame.Height - 1);
                        // Four bytes a pixel; the fourth is left as rendered.
                        var o = (py * frame.Width + px) * 4;
                        frame.Rgba[o] = 215;
                        frame.Rgba[o + 1] = 160;
                        frame.Rgba[o + 2] = 120;
                    }
            }
    }
}

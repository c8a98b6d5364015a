using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

public sealed class VirtualDeskTests(TrackingFixture book) : IClassFixture<TrackingFixture>
{
    [Fact]
    public void ThePageIsDrawnInsideItsTrueCorners()
    {
        using var desk = book.NewDesk();
        desk.NoiseSigma = 0;
        desk.BlurSigma = 0;
        desk.ShowPage(0);
        desk.Pose = new DeskPose(0.1, -0.1, 0.5, 20, -30, 10);
        var frame = desk.Render();
        var c = desk.TrueCorners!;
        var page = book.Pages[0].Image;

        // Just inside each corner lies the page's dark frame line, as in the page's own corner.
        for (var i = 0; i < 4; i++)
        {
            var centre = (c[0] + c[1] + c[2] + c[3]) / 4;
            var inside = c[i] + System.Numerics.Vector2.Normalize(centre - c[i]) * 1.2f;
            var o = ((int)Math.Round(inside.Y) * frame.Width + (int)Math.Round(inside.X)) * 4;
            Assert.InRange(frame.Rgba[o], page.Rgba[0] - 30, page.Rgba[0] + 30);
        }
    }

    [Fact]
    public void LiveFramesDifferFromFreshOnesOnlyByTheirNoiseAndTheirPageIsFound()
    {
        using var fresh = book.NewDesk();
        using var live = book.NewDesk();
        live.LiveFrames = true;
        foreach (var d in new[] { fresh, live })
        {
            d.ShowPage(1);
            d.Pose = new DeskPose(0.2, 0.1, 0.45, 25, -15, 8);
        }
        using var recognizer = book.NewRecognizer();
        var previous = live.Render();
        for (var f = 0; f < 3; f++)
        {
            var a = fresh.Render();
            var b = live.Render();
            // Both carry noise of σ 4, so they differ by about 4·√2·0.8 on average; the page's box blurred
            // alone would show as larger differences along its edges.
            var mean = a.Rgba.Zip(b.Rgba, (x, y) => Math.Abs(x - y)).Average();
            Assert.InRange(mean, 2.0, 7.0);
            Assert.False(b.Rgba.AsSpan().SequenceEqual(previous.Rgba), "the noise changes from frame to frame");
            previous = b;
            Assert.True(recognizer.Process(b)[1].HasPose);
        }
    }

    [Theory]
    [InlineData(0.9)]
    [InlineData(0.45)]
    [InlineData(0.25)]
    public void LiveFramesOfAPrintSizePageShownSmallAreDrawnLikeFreshOnesAndTheirPageIsFound(double scale)
    {
        // Four times the fixture's pages, as a book's printed page: shown small, a live frame draws it from a halved
        // or quartered copy, which must show the same page in the same place as the fresh frame's warp of the whole.
        var page = ProceduralPage.Create(41, 1920, 1440);
        VirtualDeskPage[] pages = [new(page, TrackingFixture.PageWidth)];
        using var fresh = new VirtualDesk(pages) { NoiseSigma = 0 };
        using var live = new VirtualDesk(pages) { NoiseSigma = 0, LiveFrames = true };
        foreach (var d in new[] { fresh, live })
        {
            d.ShowPage(0);
            d.Pose = new DeskPose(0.05, 0.05, scale, 20, -15, 6);
        }
        var a = fresh.Render();
        var b = live.Render();
        var mean = a.Rgba.Zip(b.Rgba, (x, y) => Math.Abs(x - y)).Average();
        Assert.InRange(mean, 0, 1.5);
        using var recognizer = new PageRecognizer();
        recognizer.RegisterTarget("book", "page", page, TrackingFixture.PageWidth);
        Assert.True(recognizer.Process(live.Render())[0].HasPose);
    }

    [Fact]
    public void ALiveFrameDrawsTheHandInTheSameColoursAsAFreshOne()
    {
        VirtualDeskPage[] pages = [new(book.Pages[2].Image, TrackingFixture.PageWidth, [new VirtualButtonRegion("bottom", 0.1, 0.72, 0.8, 0.2)])];
        using var fresh = new VirtualDesk(pages) { NoiseSigma = 0 };
        using var live = new VirtualDesk(pages) { NoiseSigma = 0, LiveFrames = true };
        foreach (var d in new[] { fresh, live })
        {
            d.ShowPage(0);
            d.Pose = new DeskPose(0, 0, 0.6, 10, 5, 0);
            d.Cover("bottom");
        }
        var a = fresh.Render();
        var b = live.Render();
        // The arm reaches in from the bottom edge: in the same skin in both, channel by channel.
        for (var c = 0; c < 4; c++)
        {
            var o = ((a.Height - 2) * a.Width + a.Width / 2) * 4 + c;
            Assert.InRange(b.Rgba[o], a.Rgba[o] - 3, a.Rgba[o] + 3);
        }
        Assert.InRange(a.Rgba.Zip(b.Rgba, (x, y) => Math.Abs(x - y)).Average(), 0, 1.5);
    }

    /// <summary>What may change between two live frames: nothing (the page held still) or one thing of what they show.</summary>
    public static TheoryData<string> LiveFrameChanges => ["held still", "moved", "hand laid on", "page turned", "page taken away", "coloured in", "darker room"];

    [Theory]
    [MemberData(nameof(LiveFrameChanges))]
    public void ALiveFrameAfterAnotherIsTheFrameDrawnAnewWithItsOwnNoise(string change)
    {
        using var held = book.NewDesk(seed: 5);
        using var drawnAnew = book.NewDesk(seed: 5);
        var still = new DeskPose(0.05, 0, 0.5, 15, -10, 4);
        foreach (var d in new[] { held, drawnAnew })
        {
            d.LiveFrames = true;
            d.ShowPage(0);
            d.Pose = still;
        }
        var first = held.Render();
        // The other desk's first frame shows the page elsewhere, so its second is drawn from nothing.
        drawnAnew.Pose = still with { X = -0.2 };
        drawnAnew.Render();
        drawnAnew.Pose = still;
        var coloured = new ImageData(book.Pages[0].Image.Width, book.Pages[0].Image.Height, book.Pages[0].Image.Rgba.Select(b => (byte)(b / 2)).ToArray());
        foreach (var d in new[] { held, drawnAnew })
        {
            switch (change)
            {
                case "moved": d.Pose = still with { Y = 0.1, TiltY = 5 }; break;
                case "hand laid on": d.Cover("left"); break;
                case "page turned": d.ShowPage(1); break;
                case "page taken away": d.ShowNoPage(); break;
                case "coloured in": d.ReplacePageImage(0, coloured); break;
                case "darker room": d.Exposure = 0.7; break;
            }
        }
        var second = held.Render();
        Assert.Equal(drawnAnew.Render().Rgba, second.Rgba);
        Assert.False(second.Rgba.AsSpan().SequenceEqual(first.Rgba), $"{change}: the second frame has noise of its own");
    }

    [Fact]
    public void TheDeskCameraDeliversFramesAtItsOwnRateOnItsClock()
    {
        var now = 0.0;
        using var camera = new VirtualDeskCamera { Clock = () => now };
        camera.SetPages(book.Pages);
        Assert.True(camera.TryOpen(out _));
        var frame = new Platform.Media.ImageData(camera.Width, camera.Height);
        var delivered = new List<bool>();
        for (var i = 0; i < 12; i++, now += 1.0 / 60) delivered.Add(camera.TryReadFrame(frame));
        Assert.Equal(6, delivered.Count(d => d));
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i % 2 == 0), delivered);

        camera.FramesPerSecond = 0;
        Assert.True(camera.TryReadFrame(frame) && camera.TryReadFrame(frame));
    }

    [Fact]
    public void TheDeskCameraKeepsItsDeskAndNoiseWhenItsPagesAndLensChange()
    {
        // The desk, its blur and its noise are made once (ahead, on a worker) and shared by every layout of pages:
        // a layout that let them go with it would leave the next one drawing on released pictures.
        using var camera = new VirtualDeskCamera();
        Assert.True(camera.TryOpen(out _));
        var frames = new List<Platform.Media.ImageData>();
        void Read()
        {
            var frame = new Platform.Media.ImageData(camera.Width, camera.Height);
            Assert.True(camera.TryReadFrame(frame));
            frames.Add(frame);
        }
        Read();
        camera.SetPages(book.Pages);
        camera.ShowPage(1);
        camera.VerticalFieldOfViewDegrees = 55;
        Read();
        camera.SetPages(book.Pages.Reverse().ToList());
        camera.ShowNoPage();
        Read();
        Read();

        // The bare desk after as before: a layout starts its noise from the seed again, on the same desk and field.
        Assert.Equal(frames[0].Rgba, frames[2].Rgba);
        // The next frame differs by its noise only (σ 4 in each, so about 4·√2·0.8 apart).
        var mean = frames[2].Rgba.Zip(frames[3].Rgba, (x, y) => Math.Abs(x - y)).Average();
        Assert.InRange(mean, 2.0, 7.0);
        using var recognizer = book.NewRecognizer();
        Assert.True(recognizer.Process(frames[1])[1].HasPose);
    }

    [Fact]
    public void ChangesPagesByIndexAndShowsNoPage()
    {
        using var desk = book.NewDesk();
        Assert.Null(desk.PageIndex);
        Assert.Null(desk.TrueCorners);
        desk.ShowPage(2);
        Assert.Equal(2, desk.PageIndex);
        Assert.NotNull(desk.TrueCorners);
        desk.ShowNoPage();
        Assert.Null(desk.TrueCorners);
        Assert.Throws<ArgumentOutOfRangeException>(() => desk.ShowPage(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => desk.Pose = new DeskPose(0, 0, 0.5, 61, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => desk.Pose = new DeskPose(0, 0, 0));
    }

    [Fact]
    public void TheSameSeedGivesTheSameFrames()
    {
        using var a = book.NewDesk(seed: 9);
        using var b = book.NewDesk(seed: 9);
        a.ShowPage(1);
        b.ShowPage(1);
        Assert.Equal(a.Render().Rgba, b.Render().Rgba);
        Assert.NotEqual(a.Render().Rgba, a.Render().Rgba);
    }

    [Fact]
    public void TheCamerasStartingPoseHoldsAWholePortraitPageWithAMarginTiltedAsOverABook()
    {
        // An A4 page, upright, as every book prints them.
        var camera = new VirtualDeskCamera();
        camera.SetPages([new VirtualDeskPage(new Quillora.Platform.Media.ImageData(210, 297), 0.21, [])]);
        camera.ShowPage(0);
        Assert.InRange(-camera.Pose.TiltX, 30, 40);
        var c = camera.TrueCorners!;
        const float margin = 0.04f;
        Assert.All(c, p =>
        {
            Assert.InRange(p.X, margin * camera.FrameWidth, (1 - margin) * camera.FrameWidth);
            Assert.InRange(p.Y, margin * camera.FrameHeight, (1 - margin) * camera.FrameHeight);
        });
        // The top edge is the far one: shorter than the bottom edge.
        Assert.True(c[1].X - c[0].X < 0.85f * (c[2].X - c[3].X));
        camera.Dispose();
    }
}

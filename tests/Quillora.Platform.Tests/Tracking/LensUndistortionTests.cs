using OpenCvSharp;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

public sealed class LensUndistortionTests(TrackingFixture book) : IClassFixture<TrackingFixture>
{
    /// <summary>A webcam's barrel lens: k1 −0.28, k2 0.09, a little tangential, calibrated at 640×480.</summary>
    private static readonly CameraCalibration Barrel = new(640, 480, 560, 560, 322, 236, [-0.28, 0.09, 0.001, -0.0008, 0], 0.3);

    /// <summary>
    /// What the barrel lens makes of a pinhole frame: each lens pixel shows the pinhole pixel its ray came from, found by
    /// inverting the distortion with fixed-point steps (the model's own formula, not OpenCV's correction).
    /// </summary>
    private static ImageData ThroughTheLens(ImageData pinhole, CameraCalibration lens)
    {
        var ideal = lens.IntrinsicsFor(pinhole.Width, pinhole.Height);
        var (k1, k2, p1, p2) = (lens.Distortion[0], lens.Distortion[1], lens.Distortion[2], lens.Distortion[3]);
        using var mapX = new Mat(pinhole.Height, pinhole.Width, MatType.CV_32FC1);
        using var mapY = new Mat(pinhole.Height, pinhole.Width, MatType.CV_32FC1);
        for (var y = 0; y < pinhole.Height; y++)
            for (var x = 0; x < pinhole.Width; x++)
            {
                var xd = (x - lens.CenterX) / lens.FocalX;
                var yd = (y - lens.CenterY) / lens.FocalY;
                double xu = xd, yu = yd;
                for (var i = 0; i < 20; i++)
                {
                    var r2 = xu * xu + yu * yu;
                    var radial = 1 + k1 * r2 + k2 * r2 * r2;
                    var dx = 2 * p1 * xu * yu + p2 * (r2 + 2 * xu * xu);
                    var dy = p1 * (r2 + 2 * yu * yu) + 2 * p2 * xu * yu;
                    xu = (xd - dx) / radial;
                    yu = (yd - dy) / radial;
                }
                mapX.Set(y, x, (float)(ideal.CenterX + ideal.FocalLength * xu));
                mapY.Set(y, x, (float)(ideal.CenterY + ideal.FocalLength * yu));
            }
        var result = new ImageData(pinhole.Width, pinhole.Height);
        using var source = MatConvert.WrapRgba(pinhole);
        using var target = MatConvert.WrapRgba(result);
        Cv2.Remap(source, target, mapX, mapY, InterpolationFlags.Linear, BorderTypes.Replicate);
        return result;
    }

    private static double WorstCornerError(TargetObservation o, IReadOnlyList<System.Numerics.Vector2> truth) =>
        Enumerable.Range(0, 4).Max(i => System.Numerics.Vector2.Distance(o.Corners![i], truth[i]));

    [Fact]
    public void ACorrectedFramePutsThePagesCornersWhereAPinholeCameraSeesThem()
    {
        using var desk = book.NewDesk();
        desk.NoiseSigma = 0;
        desk.ShowPage(1);
        // Off centre and large, where a barrel lens bends the page's edges most.
        desk.Pose = new DeskPose(0.25, 0.2, 0.7, 15, -10, 5);
        var truth = desk.TrueCorners!;
        var distorted = ThroughTheLens(desk.Render(), Barrel);

        using var asIs = book.NewRecognizer();
        asIs.Calibration = Barrel;
        var uncorrected = asIs.Process(distorted)[1];

        var corrected = new ImageData(distorted.Width, distorted.Height, (byte[])distorted.Rgba.Clone());
        using (var undistortion = new LensUndistortion(Barrel, distorted.Width, distorted.Height)) undistortion.Apply(corrected);
        using var recognizer = book.NewRecognizer();
        recognizer.Calibration = Barrel;
        var observed = recognizer.Process(corrected)[1];

        Assert.True(observed.HasPose);
        Assert.InRange(WorstCornerError(observed, truth), 0, 2.0);
        // Without the correction the page, if found at all, is placed several pixels off.
        if (uncorrected.HasPose) Assert.True(WorstCornerError(uncorrected, truth) > 5, $"uncorrected corners off by {WorstCornerError(uncorrected, truth):0.0} px");
    }

    [Fact]
    public void TheFeedCorrectsACalibratedCamerasFramesAndNeverTheDesksOrAnotherShape()
    {
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        var feed = CameraFeed.Of(engine);
        var desk = new VirtualDeskCamera { NoiseSigma = 0, FramesPerSecond = 0 };
        desk.SetPages(book.Pages);
        desk.ShowPage(0);
        feed.UseSource(new WrongSizeSource(desk));
        feed.Calibration = Barrel;
        Assert.True(feed.Start());
        var raw = new ImageData(desk.Width, desk.Height);
        var frame = feed.CurrentFrame()!;
        // The same desk behind another name is a real camera to the feed: its frames are corrected, so they differ
        // from the desk's own (towards the frame's edges things move by tens of pixels).
        desk.TryReadFrame(raw);
        Assert.True(frame.Rgba.Zip(raw.Rgba, (a, b) => Math.Abs(a - b)).Average() > 5);

        using var other = new GameEngine(new EngineLog { WriteToConsole = false });
        var deskFeed = CameraFeed.Of(other);
        var own = new VirtualDeskCamera { NoiseSigma = 0, FramesPerSecond = 0 };
        own.SetPages(book.Pages);
        own.ShowPage(0);
        deskFeed.UseSource(own);
        deskFeed.Calibration = Barrel;
        Assert.True(deskFeed.Start());
        var deskFrame = deskFeed.CurrentFrame()!;
        own.TryReadFrame(raw);
        Assert.Equal(raw.Rgba, deskFrame.Rgba);
        Assert.False(LensUndistortion.IsNeeded(Barrel with { Distortion = [0, 0, 0, 0, 0] }));
        Assert.False(Barrel.Fits(640, 360));
    }
}

/*
 * Checks camera calibration end to end: a chessboard drawn in code is filmed by a virtual desk
 * whose field of view is known, and the calibration worked out from those views must give that
 * angle back. One test hands rendered frames straight to the calibrator; another goes through a
 * video file and a calibration run, then installs tracking on two engines to see which of them
 * picks up the stored result. The remaining tests cover a video without a board and calibration
 * files that cannot be loaded.
 */
using OpenCvSharp;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

public sealed class CameraCalibrationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a calibration saved by one case cannot be
    /// found by another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("quillora-calibration-").FullName;

    /// <summary>A printed board of 10×7 squares (9×6 inner corners) with a white margin.</summary>
    private static ImageData Chessboard()
    {
        const int square = 40;
        const int margin = 40;
        var image = new ImageData(10 * square + 2 * margin, 7 * square + 2 * margin);
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                // Integer division truncates towards zero, so x from 1 to 39 gives column 0 just
                // as 40 to 79 does. That is why the next step also compares x and y with the
                // margin.
                var bx = (x - margin) / square;
                var by = (y - margin) / square;
                var inside = x >= margin && y >= margin && bx < 10 && by < 7;
                // Squares whose column and row add up to an even number are dark, so pixel (40,
                // 40) in square (0, 0) gets 20 and pixel (80, 40) in square (1, 0) gets 235, the
                // same value as the margin.
                var v = (byte)(inside && (bx + by) % 2 == 0 ? 20 : 235);
                var i = (y * image.Width + x) * 4;
                image.Rgba[i] = image.Rgba[i + 1] = image.Rgba[i + 2] = v;
                image.Rgba[i + 3] = 255;
            }
        return image;
    }

    [Fact]
    public void ViewsOfAChessboardGiveTheCamerasFieldOfViewAndTheCalibrationIsKept()
    {
        using var desk = new VirtualDesk([new VirtualDeskPage(Chessboard(), 0.25)], verticalFieldOfViewDegrees: 55);
        desk.ShowPage(0);
        var calibrator = new ChessboardCalibrator();
        // The tilts matter: a flat board seen only face-on cannot tell a longer focal length from
        // a shorter distance.
        var poses = new (double X, double Y, double Scale, double TiltX, double TiltY, double Roll)[]
        {
            (0, 0, 0.6, 0, 0, 0), (-0.3, -0.2, 0.5, 25, 0, 5), (0.3, 0.2, 0.5, -25, 10, -5), (0, 0.3, 0.55, 0, 30, 0),
            (0, -0.3, 0.5, 10, -30, 10), (0.35, -0.25, 0.45, 20, 20, 0), (-0.35, 0.25, 0.45, -20, -20, 15), (0.1, 0.1, 0.7, 15, -15, -10),
            (-0.2, 0, 0.55, -30, 0, 0), (0.25, 0, 0.5, 35, 5, 20),
        };
        foreach (var p in poses)
        {
            desk.Pose = new DeskPose(p.X, p.Y, p.Scale, p.TiltX, p.TiltY, p.Roll);
            calibrator.Add(desk.Render());
        }

        // Compared with the minimum rather than with the ten poses, so a view in which the board
        // is not found does not fail the test by itself.
        Assert.True(calibrator.ViewCount >= ChessboardCalibrator.MinViews, $"{calibrator.ViewCount} views");
        var calibration = calibrator.Calibrate()!;
        Assert.InRange(calibration.VerticalFieldOfViewDegrees, 54, 56);
        // Within 11 pixels of 320, the middle of a frame 640 pixels wide.
        Assert.InRange(calibration.CenterX, 309, 331);

        var path = Path.Combine(_folder, CameraCalibration.FileName);
        calibration.Save(path);
        Assert.True(CameraCalibration.TryLoad(path, out var loaded, out var error), error);
        Assert.Equal(calibration.FocalY, loaded!.FocalY);
        // Twice the width and height at an unchanged field of view means twice the focal length in
        // pixels.
        var wide = loaded.IntrinsicsFor(1280, 960);
        Assert.Equal(calibration.FocalY * 2, wide.FocalLength, 1.0);
    }

    private static readonly (double X, double Y, double Scale, double TiltX, double TiltY, double Roll)[] BoardPoses =
    [
        (0, 0, 0.6, 0, 0, 0), (-0.3, -0.2, 0.5, 25, 0, 5), (0.3, 0.2, 0.5, -25, 10, -5), (0, 0.3, 0.55, 0, 30, 0),
        (0, -0.3, 0.5, 10, -30, 10), (0.35, -0.25, 0.45, 20, 20, 0), (-0.35, 0.25, 0.45, -20, -20, 15), (0.1, 0.1, 0.7, 15, -15, -10),
        (-0.2, 0, 0.55, -30, 0, 0), (0.25, 0, 0.5, 35, 5, 20),
    ];

    [Fact]
    public void ARunOnAVideoOfTheBoardKeepsTheCalibrationWhereTheAppFindsIt()
    {
        var video = Path.Combine(_folder, "board.avi");
        // Both objects are disposed at the end of this block, which finishes the AVI; the file
        // must not be opened for reading before that.
        using (var desk = new VirtualDesk([new VirtualDeskPage(Chessboard(), 0.25)], verticalFieldOfViewDegrees: 48))
        using (var writer = new VideoWriter(video, FourCC.MJPG, 10, new Size(desk.Width, desk.Height)))
        {
            desk.ShowPage(0);
            foreach (var p in BoardPoses)
            {
                desk.Pose = new DeskPose(p.X, p.Y, p.Scale, p.TiltX, p.TiltY, p.Roll);
                // The desk renders RGBA pixels, while OpenCV's writer takes BGR.
                using var bgr = MatConvert.ToBgr(desk.Render());
                writer.Write(bgr);
            }
        }
        var data = Path.Combine(_folder, "data");
        using var source = new VideoFileCameraSource(video);
        Assert.True(source.TryOpen(out _));
        var lines = new List<string>();

        // Ten poses at 10 frames a second make a one-second video, well inside the ten-second
        // limit, and leave two views to spare over the eight a calibration needs.
        var calibration = CalibrationRun.Run(source, data, TimeSpan.FromSeconds(10), lines.Add, out var error);

        Assert.NotNull(calibration);
        Assert.Null(error);
        Assert.InRange(calibration.VerticalFieldOfViewDegrees, 47, 49);
        Assert.Contains("view 1 of", lines[0]);

        // Installing with a video camera and the same data folder must load what the run has just
        // stored there.
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        TrackingInstaller.Install(engine, "file:" + video, data);
        Assert.Equal(calibration.FocalY, CameraFeed.Of(engine).Calibration!.FocalY, 6);
        Assert.Contains(engine.Log.Texts(Quillora.Platform.Engine.LogLevel.Info), t => t.StartsWith("camera calibration: 640x480", StringComparison.Ordinal));

        // The virtual camera gets no calibration, although the folder holds a valid one.
        using var desktop = new GameEngine(new EngineLog { WriteToConsole = false });
        TrackingInstaller.Install(desktop, "virtual", data);
        Assert.Null(CameraFeed.Of(desktop).Calibration);
    }

    [Fact]
    public void ABoardTooRarelySeenGivesNoCalibrationAndSaysWhy()
    {
        var video = Path.Combine(_folder, "empty.avi");
        using (var writer = new VideoWriter(video, FourCC.MJPG, 10, new Size(64, 48)))
        {
            using var m = new Mat(48, 64, MatType.CV_8UC3, Scalar.All(128));
            writer.Write(m);
        }
        using var source = new VideoFileCameraSource(video);
        Assert.True(source.TryOpen(out _));

        // A single grey frame can never supply the views needed, so the short time limit keeps the
        // test quick.
        Assert.Null(CalibrationRun.Run(source, Path.Combine(_folder, "data"), TimeSpan.FromSeconds(0.3), _ => { }, out var error));
        Assert.Contains("at least 8 are needed", error);
        // A failed run must leave no file behind, or a later install could load it.
        Assert.False(File.Exists(Path.Combine(_folder, "data", CameraCalibration.FileName)));
    }

    /// <summary>
    /// In order: no file at all, a file lacking all but the width, text that is not JSON, and a
    /// complete file whose focalX is negative.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"width\": 640 }")]
    [InlineData("not json")]
    [InlineData("{ \"width\": 640, \"height\": 480, \"focalX\": -1, \"focalY\": 500, \"centerX\": 320, \"centerY\": 240, \"distortion\": [0,0,0,0,0], \"rmsError\": 0.2 }")]
    public void AMissingOrBrokenCalibrationIsRefusedWithAReason(string? text)
    {
        var path = Path.Combine(_folder, CameraCalibration.FileName);
        if (text is not null) File.WriteAllText(path, text);

        Assert.False(CameraCalibration.TryLoad(path, out var calibration, out var error));
        Assert.Null(calibration);
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// Runs after each case, when the test's own using variables have already released the videos;
    /// Windows would refuse to delete files still open.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);
}

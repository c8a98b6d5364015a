/*
 * Covers the way from a camera setting's text to frames read from a camera. The parsing tests
 * check kind, index, path and requested size, and what a refused text gives. The others open
 * video, webcam and virtual sources through the same steps: TryOpen first, then TryReadFrame into
 * an image of the source's size. Failures to open must come back as false with a message, and
 * reads from a source that is not open as false.
 */
using OpenCvSharp;
using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

public sealed class CameraSourceTests(TrackingFixture book) : IClassFixture<TrackingFixture>, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillora-camera-").FullName;

    /// <summary>
    /// Index stays 0 and Path null where the form does not carry them. In the last case the path
    /// has a colon of its own, so only the first colon separates the kind from the rest.
    /// </summary>
    [Theory]
    [InlineData(null, CameraKind.Virtual, 0, null)]
    [InlineData("", CameraKind.Virtual, 0, null)]
    [InlineData("virtual", CameraKind.Virtual, 0, null)]
    [InlineData("webcam", CameraKind.Webcam, 0, null)]
    [InlineData("webcam:2", CameraKind.Webcam, 2, null)]
    [InlineData("webcam@1280x720", CameraKind.Webcam, 0, null)]
    [InlineData("webcam:1@1920x1080", CameraKind.Webcam, 1, null)]
    [InlineData("file:/videos/desk.mp4", CameraKind.File, 0, "/videos/desk.mp4")]
    [InlineData("file:C:\\a b\\c.avi", CameraKind.File, 0, "C:\\a b\\c.avi")]
    public void ParsesTheCameraSetting(string? text, CameraKind kind, int index, string? path)
    {
        Assert.True(CameraSetting.TryParse(text, out var setting, out var error));
        Assert.Null(error);
        Assert.Equal(kind, setting.Kind);
        Assert.Equal(index, setting.Index);
        Assert.Equal(path, setting.Path);
    }

    /// <summary>
    /// The index must be a number from 0 to 99, a size needs both sides within limits (16x16 is too
    /// small, 5000 too wide), and the words are case-sensitive, so "Virtual" is refused.
    /// </summary>
    [Theory]
    [InlineData("webcam:")]
    [InlineData("webcam:one")]
    [InlineData("webcam:-1")]
    [InlineData("webcam:100")]
    [InlineData("webcam@1280")]
    [InlineData("webcam:1@1280x")]
    [InlineData("webcam@16x16")]
    [InlineData("webcam@5000x720")]
    [InlineData("file:")]
    [InlineData("usb")]
    [InlineData("Virtual")]
    public void RefusesOtherSettingsWithAMessageNamingTheForms(string text)
    {
        Assert.False(CameraSetting.TryParse(text, out var setting, out var error));
        // A refused text still yields a usable setting, the virtual camera, so callers must look
        // at the return value to notice the failure.
        Assert.Equal(CameraKind.Virtual, setting.Kind);
        Assert.Contains(text, error);
        Assert.True(error!.Contains("webcam") || error.Contains("0 to 99"));
    }

    /// <summary>
    /// Without a size, 640 by 480 is requested and left out of the printed form; an explicit size
    /// is printed back.
    /// </summary>
    [Theory]
    [InlineData("webcam", 640, 480, "webcam:0")]
    [InlineData("webcam:1@1280x720", 1280, 720, "webcam:1@1280x720")]
    public void AWebcamIsAskedForTheChosenSize(string text, int width, int height, string shown)
    {
        Assert.True(CameraSetting.TryParse(text, out var setting, out _));
        Assert.Equal((width, height), (setting.RequestedWidth, setting.RequestedHeight));
        Assert.Equal(shown, setting.ToString());
    }

    [Fact]
    public void AVideoFilePlaysAsACameraAndLoops()
    {
        var path = Path.Combine(_folder, "desk.avi");
        // The grey levels lie 80 apart, so the loss of MJPG compression, allowed for by 12 either
        // way below, cannot turn one frame into another.
        var colours = new[] { 40, 120, 200 };
        using (var writer = new VideoWriter(path, FourCC.MJPG, 10, new Size(64, 48)))
        {
            // Stops here if the codec is missing, instead of failing later with a misleading read
            // error.
            Assert.True(writer.IsOpened());
            foreach (var c in colours)
            {
                using var m = new Mat(48, 64, MatType.CV_8UC3, Scalar.All(c));
                writer.Write(m);
            }
        }

        using var source = new VideoFileCameraSource(path);
        Assert.True(source.TryOpen(out var error), error);
        Assert.Equal((64, 48), (source.Width, source.Height));
        var frame = new ImageData(64, 48);
        var seen = new List<int>();
        // Seven reads of three frames go round twice and begin a third pass: 40, 120, 200, 40,
        // 120, 200, 40.
        for (var i = 0; i < 7; i++)
        {
            Assert.True(source.TryReadFrame(frame));
            // The red byte of the centre pixel, column 32 of row 24; the frames are grey, so one
            // channel is enough.
            seen.Add(frame.Rgba[(24 * 64 + 32) * 4]);
        }

        // Frames come in order and the video starts again after the last one.
        var expected = Enumerable.Range(0, 7).Select(i => colours[i % 3]).ToArray();
        Assert.All(seen.Zip(expected), p => Assert.InRange(p.First, p.Second - 12, p.Second + 12));
        // A frame of the wrong size is a caller's mistake and throws, unlike a source with nothing
        // to give, which returns false.
        Assert.Throws<ArgumentException>(() => source.TryReadFrame(new ImageData(32, 24)));
    }

    [Fact]
    public void MissingAndBrokenVideosFailToOpenWithTheirPath()
    {
        var missing = Path.Combine(_folder, "none.mp4");
        using var absent = new VideoFileCameraSource(missing);
        Assert.False(absent.TryOpen(out var error));
        Assert.Contains(missing, error);
        Assert.False(absent.IsOpen);

        var broken = Path.Combine(_folder, "broken.mp4");
        File.WriteAllText(broken, "not a video");
        // This file exists but cannot be decoded, so it gets past any check for a missing file and
        // must fail on its content.
        using var junk = new VideoFileCameraSource(broken);
        Assert.False(junk.TryOpen(out error));
        Assert.Contains(broken, error);
        Assert.False(junk.TryReadFrame(new ImageData(4, 4)));
    }

    [Fact]
    public void AWebcamThatIsNotThereFailsToOpenWithAClearMessage()
    {
        // Index 97 is within the accepted range, so it is the device that is missing; the test
        // relies on the machine having no such camera.
        using var source = new WebcamCameraSource(97);
        Assert.False(source.TryOpen(out var error));
        Assert.Contains("webcam 97", error);
        Assert.False(source.IsOpen);
        Assert.False(source.TryReadFrame(new ImageData(640, 480)));
    }

    [Fact]
    public void TheVirtualCameraFilmsTheDeskAsItIsNow()
    {
        using var desk = book.NewDesk();
        using var source = (VirtualCameraSource)CameraSetting.Virtual.CreateSource(() => desk);
        Assert.True(source.TryOpen(out _));
        Assert.Equal((VirtualDesk.DefaultWidth, VirtualDesk.DefaultHeight), (source.Width, source.Height));
        using var recognizer = book.NewRecognizer();
        var frame = new ImageData(source.Width, source.Height);

        // The page is laid down after the source was opened, so it can be seen only if the frame
        // is rendered at the time of reading.
        source.Desk.ShowPage(1);
        Assert.True(source.TryReadFrame(frame));
        Assert.Equal(TrackingStatus.Detected, recognizer.Process(frame)[1].Status);

        // Closing ends reading even though the desk and its page are still there.
        source.Close();
        Assert.False(source.TryReadFrame(frame));
    }

    public void Dispose() => Directory.Delete(_folder, true);
}

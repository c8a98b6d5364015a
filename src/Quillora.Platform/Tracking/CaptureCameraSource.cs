/*
 * Opens an OpenCV capture from a CameraSetting and hands its frames out as ImageData. Open must
 * succeed before Capture gives anything; it tests the source by reading one frame, which also sets
 * Width and Height. For a webcam, ReadLoop then fills _latest on the reader thread and Capture
 * empties it, both under _gate; for a file, Capture reads the video on the caller's thread.
 * Dispose tells the reader to stop and waits up to a second for it before releasing the capture.
 */
using OpenCvSharp;
using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>
/// A webcam or a recorded video through OpenCV's capture. A webcam is read on a thread of its own, which keeps only
/// the newest frame, so the engine never waits for the device; a video file gives one frame per call and starts
/// again at its end.
/// </summary>
public sealed class CaptureCameraSource : ICameraSource
{
    private readonly CameraSetting _setting;
    private readonly object _gate = new();
    private VideoCapture? _capture;
    private Thread? _reader;
    /// <summary>
    /// Set by Dispose and read by ReadLoop on another thread without the lock, so it must be
    /// volatile for the loop to see the change.
    /// </summary>
    private volatile bool _stopping;
    /// <summary>
    /// The newest webcam frame not yet taken; whoever takes it out of the field must dispose it.
    /// </summary>
    private Mat? _latest;

    public CaptureCameraSource(CameraSetting setting)
    {
        if (setting.Kind == CameraKind.Virtual) throw new ArgumentException("the virtual desk is not a capture device", nameof(setting));
        _setting = setting;
    }

    public string Description => _setting.ToString();

    public int Width { get; private set; }

    public int Height { get; private set; }

    public void Open()
    {
        if (_capture is not null) return;
        VideoCapture capture;
        try
        {
            if (_setting.Kind == CameraKind.File)
            {
                if (!File.Exists(_setting.FilePath)) throw new CameraOpenException($"camera \"{Description}\" could not be opened: the file does not exist");
                capture = new VideoCapture(_setting.FilePath);
            }
            else
            {
                capture = new VideoCapture(_setting.DeviceIndex, VideoCaptureAPIs.ANY);
            }
        }
        catch (Exception e) when (e is not CameraOpenException)
        {
            throw new CameraOpenException($"camera \"{Description}\" could not be opened: {e.Message}", e);
        }
        if (!capture.IsOpened())
        {
            // The capture is still only a local here, out of reach of Dispose, so each failing
            // path has to release it itself.
            capture.Dispose();
            var why = _setting.Kind == CameraKind.File ? "the video cannot be decoded" : "no such camera device, or it is in use";
            throw new CameraOpenException($"camera \"{Description}\" could not be opened: {why}");
        }
        using var first = new Mat();
        if (!capture.Read(first) || first.Empty())
        {
            capture.Dispose();
            throw new CameraOpenException($"camera \"{Description}\" could not be opened: it gives no frames");
        }
        Width = first.Width;
        Height = first.Height;
        _capture = capture;
        // The clone outlives this method, while "first" is disposed at its end.
        _latest = first.Clone();
        if (_setting.Kind == CameraKind.Webcam)
        {
            // Started last, because ReadLoop uses _capture at once.
            _reader = new Thread(ReadLoop) { IsBackground = true, Name = "webcam reader" };
            _reader.Start();
        }
    }

    public ImageData? Capture()
    {
        if (_capture is null) return null;
        if (_setting.Kind == CameraKind.File)
        {
            using var frame = new Mat();
            if (!_capture.Read(frame) || frame.Empty())
            {
                // At the end of the video, rewind to frame 0 and try once more; a second failure
                // gives null instead of looping.
                _capture.Set(VideoCaptureProperties.PosFrames, 0);
                if (!_capture.Read(frame) || frame.Empty()) return null;
            }
            return GrayFrame.ToImage(frame);
        }
        Mat? latest;
        lock (_gate)
        {
            // Taking the frame and leaving null hands over ownership, so a webcam frame is
            // delivered at most once. The conversion runs outside the lock and does not hold up
            // the reader.
            latest = _latest;
            _latest = null;
        }
        if (latest is null) return null;
        using (latest) return GrayFrame.ToImage(latest);
    }

    private void ReadLoop()
    {
        while (!_stopping)
        {
            var frame = new Mat();
            bool ok;
            try
            {
                ok = _capture!.Read(frame) && !frame.Empty();
            }
            catch (Exception)
            {
                ok = false;
            }
            if (!ok)
            {
                frame.Dispose();
                // A short pause keeps a failing device from spinning this thread.
                Thread.Sleep(10);
                continue;
            }
            lock (_gate)
            {
                _latest?.Dispose();
                _latest = frame;
            }
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _reader?.Join(1000);
        _capture?.Dispose();
        _capture = null;
        lock (_gate)
        {
            _latest?.Dispose();
            _latest = null;
        }
    }
}

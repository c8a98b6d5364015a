using OpenCvSharp;
using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>
/// A webcam through OpenCV's capture. A background thread keeps reading so the capture's queue never fills and a
/// read always gets the newest frame, not one from a second ago.
/// </summary>
public sealed class WebcamCameraSource : ICameraSource
{
    /// <summary>Frame size asked of the camera unless told otherwise; the camera may choose another, which Width and Height then report.</summary>
    public const int RequestedWidth = 640;

    /// <summary>Frame height asked of the camera unless told otherwise.</summary>
    public const int RequestedHeight = 480;

    private readonly int _index;
    private readonly int _requestedWidth;
    private readonly int _requestedHeight;
    private readonly object _gate = new();
    private VideoCapture? _capture;
    private Thread? _reader;
    private volatile bool _running;
    private Mat _latest = new();
    private bool _fresh;

    /// <summary>A camera over the webcam with this index, asked for this frame size; nothing is opened until TryOpen.</summary>
    public WebcamCameraSource(int index, int requestedWidth = RequestedWidth, int requestedHeight = RequestedHeight)
    {
        _index = index;
        _requestedWidth = requestedWidth;
        _requestedHeight = requestedHeight;
    }

    public string Description => $"webcam {_index}";
    public bool IsOpen => _capture is not null;
    public int Width { get; private set; }
    public int Height { get; private set; }

    public bool TryOpen(out string? error)
    {
        Close();
        var capture = new VideoCapture(_index);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            error = $"webcam {_index} could not be opened: no such camera, or another program is using it";
            return false;
        }
        capture.Set(VideoCaptureProperties.FrameWidth, _requestedWidth);
        capture.Set(VideoCaptureProperties.FrameHeight, _requestedHeight);
        using var first = new Mat();
        if (!capture.Read(first) || first.Empty())
        {
            capture.Dispose();
            error = $"webcam {_index} opened but delivers no frames";
            return false;
        }
        Width = first.Width;
        Height = first.Height;
        _capture = capture;
        _running = true;
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = $"webcam {_index}" };
        _reader.Start();
        error = null;
        return true;
    }

    public bool TryReadFrame(ImageData target)
    {
        if (_capture is null) return false;
        CameraFrames.CheckSize(target, Width, Height);
        lock (_gate)
        {
            if (!_fresh || _latest.Width != Width || _latest.Height != Height) return false;
            MatConvert.CopyInto(_latest, target);
            _fresh = false;
            return true;
        }
    }

    private void ReadLoop()
    {
        using var frame = new Mat();
        while (_running)
        {
            var capture = _capture;
            if (capture is null || !capture.Read(frame) || frame.Empty())
            {
                Thread.Sleep(5);
                continue;
            }
            lock (_gate)
            {
                frame.CopyTo(_latest);
                _fresh = true;
            }
        }
    }

    public void Close()
    {
        _running = false;
        _reader?.Join();
        _reader = null;
        _capture?.Dispose();
        _capture = null;
        lock (_gate) _fresh = false;
    }

    public void Dispose()
    {
        Close();
        _latest.Dispose();
    }
}

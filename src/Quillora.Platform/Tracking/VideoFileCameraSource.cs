using OpenCvSharp;
using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>
/// A recorded video played as a camera: each read gives the next frame, and the video starts again after its last
/// one, so a short recording serves as an endless camera for scripts and tests.
/// </summary>
public sealed class VideoFileCameraSource : ICameraSource
{
    private readonly string _path;
    private VideoCapture? _capture;
    private readonly Mat _frame = new();

    /// <summary>A camera over the video file at the path; nothing is opened until TryOpen.</summary>
    public VideoFileCameraSource(string path) => _path = path;

    public string Description => $"video file {_path}";
    public bool IsOpen => _capture is not null;
    public int Width { get; private set; }
    public int Height { get; private set; }

    public bool TryOpen(out string? error)
    {
        Close();
        if (!File.Exists(_path))
        {
            error = $"camera video file \"{_path}\" does not exist";
            return false;
        }
        var capture = new VideoCapture(_path);
        if (!capture.IsOpened() || !capture.Read(_frame) || _frame.Empty())
        {
            capture.Dispose();
            error = $"camera video file \"{_path}\" could not be opened or holds no frames";
            return false;
        }
        Width = _frame.Width;
        Height = _frame.Height;
        capture.Set(VideoCaptureProperties.PosFrames, 0);
        _capture = capture;
        error = null;
        return true;
    }

    public bool TryReadFrame(ImageData target)
    {
        if (_capture is null) return false;
        CameraFrames.CheckSize(target, Width, Height);
        if (!_capture.Read(_frame) || _frame.Empty())
        {
            _capture.Set(VideoCaptureProperties.PosFrames, 0);
            if (!_capture.Read(_frame) || _frame.Empty()) return false;
        }
        if (_frame.Width != Width || _frame.Height != Height) return false;
        MatConvert.CopyInto(_frame, target);
        return true;
    }

    public void Close()
    {
        _capture?.Dispose();
        _capture = null;
    }

    public void Dispose()
    {
        Close();
        _frame.Dispose();
    }
}

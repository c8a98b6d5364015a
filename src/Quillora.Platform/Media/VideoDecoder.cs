using OpenCvSharp;

namespace Quillora.Platform.Media;

/// <summary>
/// Decodes the pictures of a video file (H.264 MP4 and whatever else the FFmpeg bundled with OpenCV reads)
/// frame by frame into RGBA <see cref="ImageData"/>; the sound comes through <see cref="VideoSound"/>.
/// One decoder is used from one thread at a time.
/// </summary>
public sealed class VideoDecoder : IDisposable
{
    /// <summary>Fraction of a frame by which a seek time may fall short of a frame's start and still land on it.</summary>
    private const double FrameTimeAllowance = 1e-6;

    private readonly VideoCapture _capture;
    private readonly Mat _frame = new();
    private IReadOnlyList<VideoAudioTrack>? _tracks;
    private bool _disposed;

    private VideoDecoder(string source, VideoCapture capture)
    {
        Source = source;
        LocalPath = source;
        _capture = capture;
        Width = capture.FrameWidth;
        Height = capture.FrameHeight;
        FrameRate = capture.Fps;
        FrameCount = Math.Max(0, (int)Math.Round(capture.Get(VideoCaptureProperties.FrameCount)));
        LengthSeconds = FrameRate > 0 ? FrameCount / FrameRate : 0;
    }

    /// <summary>
    /// Opens a local video file. Throws <see cref="MediaLoadException"/> naming the source when it is missing or not a
    /// video. Addresses are refused: a video from the network comes through the content-delivery service, which
    /// verifies it into the cache before anything decodes it (OpenCV's FFmpeg reads only local files anyway).
    /// </summary>
    public static VideoDecoder Open(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && !uri.IsFile)
            throw new MediaLoadException(source, "video addresses are not opened directly; they are fetched through the content-delivery service");
        if (!File.Exists(source))
            throw new MediaLoadException(source, "video file not found");

        VideoCapture? capture = null;
        try
        {
            capture = new VideoCapture(Path.GetFullPath(source), VideoCaptureAPIs.FFMPEG);
            if (!capture.IsOpened() || capture.FrameWidth <= 0 || capture.FrameHeight <= 0)
                throw new MediaLoadException(source, "video file is damaged or not in a format we decode");
            return new VideoDecoder(source, capture);
        }
        catch (Exception e)
        {
            capture?.Dispose();
            if (e is MediaLoadException) throw;
            if (e is OpenCVException or IOException or UnauthorizedAccessException)
                throw new MediaLoadException(source, "video file could not be opened", e);
            throw;
        }
    }

    /// <summary><see cref="Open"/> off the calling thread.</summary>
    public static Task<VideoDecoder> OpenAsync(string source, CancellationToken cancel = default) =>
        Task.Run(() => Open(source), cancel);

    /// <summary>The path the decoder was opened with.</summary>
    public string Source { get; }

    /// <summary>The local file being decoded.</summary>
    public string LocalPath { get; }

    /// <summary>Picture width in pixels.</summary>
    public int Width { get; }

    /// <summary>Picture height in pixels.</summary>
    public int Height { get; }

    /// <summary>Frames per second as the file declares it.</summary>
    public double FrameRate { get; }

    /// <summary>Number of frames as the file declares it (an estimate for some containers).</summary>
    public int FrameCount { get; }

    /// <summary>Length in seconds, frame count ÷ frame rate.</summary>
    public double LengthSeconds { get; }

    /// <summary>Presentation time in seconds of the frame last read; after a seek, the time sought until the next read.</summary>
    public double CurrentTime { get; private set; }

    /// <summary>Number of the frame the next read returns (0 = the first).</summary>
    public int NextFrame { get; private set; }

    /// <summary>Number of audio tracks (0 when there are none, or when the ffmpeg tools are missing: see <see cref="VideoSound.ToolsAvailable"/>).</summary>
    public int AudioTrackCount => AudioTracks.Count;

    /// <summary>The audio tracks, probed once on first use with ffprobe; empty when the ffmpeg tools are missing; <see cref="MediaLoadException"/> when ffprobe cannot read the file.</summary>
    public IReadOnlyList<VideoAudioTrack> AudioTracks =>
        _tracks ??= VideoSound.ToolsAvailable ? VideoSound.ListTracks(LocalPath) : [];

    /// <summary>Decodes the sound of audio track <paramref name="track"/> as a clip named after the source; null when there is no such track.</summary>
    public AudioClipData? LoadSound(int track = 0) =>
        track < AudioTrackCount ? VideoSound.Decode(LocalPath, track, SourceName()) : null;

    /// <summary>Decodes the next frame into <paramref name="target"/> (of the video's size); false at the end of the video.</summary>
    public bool ReadFrame(ImageData target)
    {
        ArgumentNullException.ThrowIfNull(target);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (target.Width != Width || target.Height != Height)
            throw new ArgumentException($"frame target is {target.Width}x{target.Height}, the video is {Width}x{Height}", nameof(target));
        if (!_capture.Read(_frame) || _frame.Empty()) return false;

        CurrentTime = _capture.PosMsec / 1000.0;
        NextFrame = (int)Math.Round(_capture.Get(VideoCaptureProperties.PosFrames));
        unsafe
        {
            fixed (byte* pixels = target.Rgba)
            {
                using var rgba = Mat.FromPixelData(Height, Width, MatType.CV_8UC4, (IntPtr)pixels, target.Stride);
                var source = _frame;
                using var resized = new Mat();
                if (_frame.Width != Width || _frame.Height != Height)
                {
                    // A stream may change size mid-way; the consumer's texture keeps the size it was given.
                    Cv2.Resize(_frame, resized, new Size(Width, Height));
                    source = resized;
                }
                Cv2.CvtColor(source, rgba, source.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
            }
        }
        return true;
    }

    /// <summary>Decodes the next frame into a new image; null at the end of the video.</summary>
    public ImageData? ReadFrame()
    {
        var image = new ImageData(Width, Height);
        return ReadFrame(image) ? image : null;
    }

    /// <summary>Moves so that the next read returns the frame shown at <paramref name="seconds"/> (clamped to the video).</summary>
    public void Seek(double seconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "seek time is not a number");
        if (FrameRate <= 0 || FrameCount == 0)
        {
            // A stream that declares no frame rate can only be sought by time.
            var time = Math.Max(0, seconds);
            _capture.Set(VideoCaptureProperties.PosMsec, time * 1000);
            NextFrame = (int)Math.Round(_capture.Get(VideoCaptureProperties.PosFrames));
            CurrentTime = time;
            return;
        }
        var target = Math.Clamp(seconds, 0, LengthSeconds);
        // Frame-exact: OpenCV seeks to the key frame before and decodes forward to this frame number.
        // The small allowance keeps 1.0 s at 10 frames a second on frame 10, not 9, despite rounding.
        var frame = Math.Min((int)Math.Floor(target * FrameRate + FrameTimeAllowance), FrameCount - 1);
        _capture.Set(VideoCaptureProperties.PosFrames, frame);
        NextFrame = frame;
        CurrentTime = target;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _frame.Dispose();
        _capture.Dispose();
    }

    private string SourceName() => Path.GetFileNameWithoutExtension(Source);
}

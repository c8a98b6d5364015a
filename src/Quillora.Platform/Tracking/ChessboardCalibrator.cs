using OpenCvSharp;
using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>
/// Measures a camera from views of a printed chessboard: each frame in which the board's inner corners are all found
/// is kept as a view, and from enough views at different places and tilts OpenCV's calibration gives the focal
/// lengths, principal point and lens distortion.
/// </summary>
public sealed class ChessboardCalibrator
{
    /// <summary>Views needed before a calibration is attempted; fewer leave the focal length and distortion poorly fixed.</summary>
    public const int MinViews = 8;

    /// <summary>Smallest mean corner movement between kept views, pixels: near-copies of one view add nothing.</summary>
    private const double MinMovement = 20;

    private readonly Size _pattern;
    private readonly List<Point2f[]> _views = [];
    private int _width;
    private int _height;

    /// <summary>A calibrator for a board with this many inner corners across and down (a 10×7-square board has 9×6).</summary>
    public ChessboardCalibrator(int innerColumns = 9, int innerRows = 6)
    {
        if (innerColumns < 3 || innerRows < 3) throw new ArgumentOutOfRangeException(nameof(innerColumns), "a chessboard needs at least 3×3 inner corners");
        _pattern = new Size(innerColumns, innerRows);
    }

    /// <summary>Views kept so far.</summary>
    public int ViewCount => _views.Count;

    /// <summary>Looks for the board in a frame; true when the view was kept.</summary>
    public bool Add(ImageData frame)
    {
        if (_views.Count > 0 && (frame.Width != _width || frame.Height != _height)) return false;
        using var gray = MatConvert.ToGray(frame);
        if (!Cv2.FindChessboardCorners(gray, _pattern, out var corners, ChessboardFlags.AdaptiveThresh | ChessboardFlags.NormalizeImage | ChessboardFlags.FastCheck)) return false;
        Cv2.CornerSubPix(gray, corners, new Size(5, 5), new Size(-1, -1), new TermCriteria(CriteriaTypes.Eps | CriteriaTypes.MaxIter, 30, 0.01));
        if (_views.Any(v => v.Zip(corners, (a, b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y))).Average() < MinMovement)) return false;
        _width = frame.Width;
        _height = frame.Height;
        _views.Add(corners);
        return true;
    }

    /// <summary>The calibration from the views kept, or null with fewer than <see cref="MinViews"/>.</summary>
    public CameraCalibration? Calibrate()
    {
        if (_views.Count < MinViews) return null;
        var board = new List<Point3f>();
        for (var y = 0; y < _pattern.Height; y++)
            for (var x = 0; x < _pattern.Width; x++)
                board.Add(new Point3f(x, y, 0));
        var objectPoints = _views.Select(_ => board.ToArray()).ToArray();
        var cameraMatrix = new double[3, 3];
        var distortion = new double[5];
        var error = Cv2.CalibrateCamera(objectPoints, _views.ToArray(), new Size(_width, _height), cameraMatrix, distortion, out _, out _, CalibrationFlags.None);
        return new CameraCalibration(_width, _height, cameraMatrix[0, 0], cameraMatrix[1, 1], cameraMatrix[0, 2], cameraMatrix[1, 2], distortion, error);
    }
}

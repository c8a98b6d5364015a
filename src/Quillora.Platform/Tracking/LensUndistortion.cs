using OpenCvSharp;
using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>
/// Takes a calibrated lens's distortion out of its frames: each frame is resampled into the ideal pinhole camera of
/// <see cref="CameraCalibration.IntrinsicsFor"/>, the camera the pose is solved for and the 3D content is drawn with.
/// Without it, a webcam's barrel distortion bends the page's edges, the homography fits them only on average and
/// the content slides off the page towards the frame's edges. The frame shown behind the content is the corrected
/// one too, so both line up everywhere.
/// </summary>
public sealed class LensUndistortion : IDisposable
{
    /// <summary>Coefficients below this change no pixel of a frame: such a lens needs no correction.</summary>
    public const double NegligibleCoefficient = 1e-6;

    private readonly Mat _mapXy = new();
    private readonly Mat _mapFraction = new();
    private readonly ImageData _scratch;

    /// <summary>The correction for frames of this size, which must be of the calibrated shape.</summary>
    public LensUndistortion(CameraCalibration calibration, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(calibration);
        if (!calibration.Fits(width, height)) throw new ArgumentException($"frames of {width}x{height} are not of the calibrated shape ({calibration.Width}x{calibration.Height})");
        (Width, Height) = (width, height);
        var sx = (double)width / calibration.Width;
        var sy = (double)height / calibration.Height;
        using var lens = Mat.FromPixelData(3, 3, MatType.CV_64FC1, new double[]
        {
            calibration.FocalX * sx, 0, (calibration.CenterX + 0.5) * sx - 0.5,
            0, calibration.FocalY * sy, (calibration.CenterY + 0.5) * sy - 0.5,
            0, 0, 1,
        });
        var ideal = calibration.IntrinsicsFor(width, height);
        using var pinhole = Mat.FromPixelData(3, 3, MatType.CV_64FC1, new double[] { ideal.FocalLength, 0, ideal.CenterX, 0, ideal.FocalLength, ideal.CenterY, 0, 0, 1 });
        using var coefficients = Mat.FromPixelData(1, 5, MatType.CV_64FC1, (double[])calibration.Distortion.Clone());
        // Fixed-point maps: the remap then takes its integer path, a third of the float maps' time.
        using var noTurn = Mat.Eye(3, 3, MatType.CV_64FC1).ToMat();
        Cv2.InitUndistortRectifyMap(lens, coefficients, noTurn, pinhole, new Size(width, height), MatType.CV_16SC2, _mapXy, _mapFraction);
        _scratch = new ImageData(width, height);
    }

    /// <summary>True when the calibration measured a lens whose distortion shows in its frames.</summary>
    public static bool IsNeeded(CameraCalibration calibration) => calibration.Distortion.Any(d => Math.Abs(d) > NegligibleCoefficient);

    /// <summary>Frame width the maps were made for, pixels.</summary>
    public int Width { get; }

    /// <summary>Frame height the maps were made for, pixels.</summary>
    public int Height { get; }

    /// <summary>Corrects the frame in place. Places that no lens pixel shows (beyond a wide lens's corners) turn black.</summary>
    public void Apply(ImageData frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Width != Width || frame.Height != Height) throw new ArgumentException($"frame is {frame.Width}x{frame.Height}, the correction {Width}x{Height}", nameof(frame));
        using (var source = MatConvert.WrapRgba(frame))
        using (var target = MatConvert.WrapRgba(_scratch))
        {
            Cv2.Remap(source, target, _mapXy, _mapFraction, InterpolationFlags.Linear, BorderTypes.Constant, new Scalar(0, 0, 0, 255));
        }
        _scratch.Rgba.AsSpan().CopyTo(frame.Rgba);
    }

    public void Dispose()
    {
        _mapXy.Dispose();
        _mapFraction.Dispose();
    }
}

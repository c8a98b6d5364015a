using System.Diagnostics;
using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>
/// The calibrate command's work: reads a camera until it has enough different views of a printed chessboard (or the
/// time is up), calibrates, and keeps the result as the data folder's calibration file.
/// </summary>
public static class CalibrationRun
{
    /// <summary>Views a run collects before it calibrates: a few more than the minimum, from all over the picture.</summary>
    public const int WantedViews = 15;

    /// <summary>Frames in a row without a new view after which the run calibrates with what it has (a video that loops, a board held still).</summary>
    public const int StallFrames = 300;

    /// <summary>
    /// Runs on an open source; returns the calibration saved into <paramref name="dataFolder"/>, or null with the
    /// reason in <paramref name="error"/>. <paramref name="progress"/> gets one line per view kept.
    /// </summary>
    public static CameraCalibration? Run(ICameraSource source, string dataFolder, TimeSpan limit, Action<string> progress, out string? error,
        int innerColumns = 9, int innerRows = 6)
    {
        var calibrator = new ChessboardCalibrator(innerColumns, innerRows);
        var frame = new ImageData(source.Width, source.Height);
        var clock = Stopwatch.StartNew();
        var frames = 0;
        var sinceView = 0;
        while (calibrator.ViewCount < WantedViews && clock.Elapsed < limit && (calibrator.ViewCount == 0 || sinceView < StallFrames))
        {
            if (!source.TryReadFrame(frame))
            {
                Thread.Sleep(10);
                continue;
            }
            frames++;
            sinceView++;
            if (!calibrator.Add(frame)) continue;
            sinceView = 0;
            progress($"view {calibrator.ViewCount} of {WantedViews} kept (frame {frames})");
        }
        var calibration = calibrator.Calibrate();
        if (calibration is null)
        {
            error = $"only {calibrator.ViewCount} views of a {innerColumns + 1}×{innerRows + 1}-square chessboard in {frames} frames; at least {ChessboardCalibrator.MinViews} are needed: hold the board at different places and tilts";
            return null;
        }
        Directory.CreateDirectory(dataFolder);
        calibration.Save(Path.Combine(dataFolder, CameraCalibration.FileName));
        error = null;
        return calibration;
    }
}

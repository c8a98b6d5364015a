using Quillora.Platform.Device;
using Quillora.Platform.Tracking;

namespace Quillora.Desktop;

/// <summary>
/// <c>quillora calibrate --camera webcam[:N][@WxH]|file:VIDEO [--data-dir DIR]</c>: measures the camera from a printed
/// chessboard of 10×7 squares and keeps the result in the data folder, where the app finds it on its next start.
/// </summary>
internal static class CalibrateCommand
{
    /// <summary>Longest a run reads the camera before it calibrates with what it has.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    public static int Run(string[] args)
    {
        AppSettings settings;
        try
        {
            settings = AppSettings.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"quillora calibrate: {e.Message}");
            return 2;
        }
        if (!CameraSetting.TryParse(settings.Camera, out var camera, out var error) || camera.Kind == CameraKind.Virtual)
        {
            Console.Error.WriteLine($"quillora calibrate: {error ?? "needs a real camera: --camera webcam[:N][@WIDTHxHEIGHT] or --camera file:VIDEO"}");
            return 2;
        }
        using var source = camera.CreateSource(() => throw new InvalidOperationException("no virtual desk here"));
        if (!source.TryOpen(out var openError))
        {
            Console.Error.WriteLine($"quillora calibrate: {openError}");
            return 1;
        }
        var folder = settings.DataDir ?? DataFolder.DefaultRoot;
        Console.WriteLine($"calibrating {source.Description} ({source.Width}x{source.Height}): show a printed chessboard of 10x7 squares at different places and tilts");
        var calibration = CalibrationRun.Run(source, folder, Limit, Console.WriteLine, out var runError);
        if (calibration is null)
        {
            Console.Error.WriteLine($"quillora calibrate: {runError}");
            return 1;
        }
        Console.WriteLine($"camera calibration saved to \"{Path.Combine(folder, CameraCalibration.FileName)}\": {calibration}");
        return 0;
    }
}

using Quillora.Platform.Engine;

namespace Quillora.Platform.Tracking;

/// <summary>Puts the app's camera setting into the engine's camera feed at start-up (the virtual camera's script commands come with it).</summary>
public static class TrackingInstaller
{
    /// <summary>
    /// Reads <paramref name="cameraSetting"/> (the <c>--camera</c> text); a text that is not a camera is logged and the
    /// virtual desk used. For a real camera the calibration in <paramref name="dataFolder"/> is used when there is one.
    /// </summary>
    public static void Install(GameEngine engine, string? cameraSetting, string? dataFolder = null)
    {
        var feed = CameraFeed.Of(engine);
        if (CameraSetting.TryParse(cameraSetting, out var setting, out var error)) feed.Setting = setting;
        else engine.Log.Error($"{error}; using the virtual desk");
        if (feed.Setting.Kind == CameraKind.Virtual || dataFolder is null) return;
        var path = Path.Combine(dataFolder, CameraCalibration.FileName);
        if (CameraCalibration.TryLoad(path, out var calibration, out var problem))
        {
            feed.Calibration = calibration;
            engine.Log.Info($"camera calibration: {calibration}");
        }
        else if (File.Exists(path))
        {
            engine.Log.Warning($"{problem}; using the field of view");
        }
    }
}

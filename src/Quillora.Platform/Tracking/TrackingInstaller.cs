using Quillora.Platform.Engine;

namespace Quillora.Platform.Tracking;

/// <summary>Puts the app's camera setting into the engine's camera feed at start-up (the virtual camera's script commands come with it).</summary>
public static class TrackingInstaller
{
    /// <summary>Reads <paramref name="cameraSetting"/> (the <c>--camera</c> text); a text that is not a camera is logged and the virtual desk used.</summary>
    public static void Install(GameEngine engine, string? cameraSetting)
    {
        var feed = CameraFeed.Of(engine);
        if (CameraSetting.TryParse(cameraSetting, out var setting, out var error)) feed.Setting = setting;
        else engine.Log.Error($"{error}; using the virtual desk");
    }
}

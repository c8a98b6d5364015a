using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;
using Raylib_cs;

namespace Quillora.Desktop;

/// <summary>
/// The window: opens it at the engine's screen size (portrait 540×960 unless the scene turns it), feeds real frame
/// time and mouse and keyboard input into the engine, wraps each frame in raylib's begin/end drawing with the UI
/// pass (order 100), follows orientation changes with the window size and saves screenshots from the frame buffer.
/// </summary>
internal sealed class DesktopHost
{
    private readonly AppHost _app;
    private readonly GameEngine _engine;
    private string? _pendingScreenshot;

    public DesktopHost(AppHost app)
    {
        _app = app;
        _engine = app.Engine;
    }

    public void Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(_engine.Screen.Width, _engine.Screen.Height, "Quillora");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the app's back key, not a way out
        Raylib.SetTargetFPS(60);
        Raylib.InitAudioDevice(); // fails softly without a sound card; sounds then play silently
        if (_app.Settings.ScreenDpi is null) _engine.Screen.Dpi = MonitorDpi();
        var ui = new RaylibUiPass();
        try
        {
            var passes = RenderPassList.Of(_engine);
            passes.BeforeFrame = _ => BeginFrame();
            passes.AfterFrame = _ => EndFrame();
            passes.Add(ui);
            DesktopSubsystems.Install(_engine);
            _app.Screenshot = path => _pendingScreenshot = path;
            _app.Start();
            var input = new RaylibInput(_engine.Input);
            while (!_engine.QuitRequested)
            {
                if (Raylib.WindowShouldClose())
                {
                    _engine.Quit();
                    break;
                }
                FollowScreenSize();
                input.Feed();
                _app.BeforeStep();
                _engine.SetFocused(Raylib.IsWindowFocused());
                _engine.Step(Raylib.GetFrameTime());
                _app.AfterStep();
            }
            // A screenshot asked for at quitting is taken from one more drawing of the final state.
            if (_pendingScreenshot is not null) passes.RenderFrame(_engine);
        }
        finally
        {
            ui.Dispose();
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
    }

    private void BeginFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
    }

    private void EndFrame()
    {
        if (_pendingScreenshot is { } path)
        {
            _pendingScreenshot = null;
            SaveScreenshot(path);
        }
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The monitor's density from its pixel width and physical width; 96 when the monitor reports no usable size
    /// (virtual displays report none or a made-up one).
    /// </summary>
    private static float MonitorDpi()
    {
        const float fallback = 96f;
        // Densities outside this range come from monitors that report a wrong physical size.
        const float lowest = 50f, highest = 600f;
        var monitor = Raylib.GetCurrentMonitor();
        var millimetres = Raylib.GetMonitorPhysicalWidth(monitor);
        var pixels = Raylib.GetMonitorWidth(monitor);
        if (millimetres <= 0 || pixels <= 0) return fallback;
        var dpi = pixels / (millimetres / 25.4f);
        return dpi is >= lowest and <= highest ? dpi : fallback;
    }

    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, full)) _engine.Log.Info($"screenshot saved to \"{full}\"");
            else _engine.Log.Error($"screenshot \"{full}\" could not be written");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void FollowScreenSize()
    {
        var (w, h) = (_engine.Screen.Width, _engine.Screen.Height);
        if (Raylib.IsWindowResized())
        {
            _engine.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            return;
        }
        if (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h) Raylib.SetWindowSize(w, h);
    }
}

using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;
using Raylib_cs;

namespace Quillora.Desktop;

/// <summary>
/// The window: opens it at the engine's screen size (portrait 540×960 unless the scene turns it), shrunk to fit a
/// smaller monitor; feeds real frame time and mouse and keyboard input into the engine, wraps each frame in the
/// <see cref="WindowFrame"/> with the UI pass (order 100), follows orientation changes with the window size, lets the
/// user resize it or go fullscreen (F11, Alt+Enter) with the layout letterboxed, and saves screenshots of the layout.
/// </summary>
internal sealed class DesktopHost
{
    private readonly AppHost _app;
    private readonly GameEngine _engine;
    private readonly WindowFrame _frame = new();
    private string? _pendingScreenshot;
    private string? _pendingWindowShot;

    /// <summary>Room left on the monitor for the desktop's panels and the window's title bar.</summary>
    private const int MonitorMarginX = 32, MonitorMarginY = 64;

    /// <summary>The smallest window, small enough for either orientation on any screen.</summary>
    private const int MinimumWindowSide = 240;

    public DesktopHost(AppHost app)
    {
        _app = app;
        _engine = app.Engine;
    }

    public void Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(_engine.Screen.Width, _engine.Screen.Height, "Quillora");
        Raylib.SetWindowMinSize(MinimumWindowSide, MinimumWindowSide);
        FitWindowToMonitor(_engine.Screen.Width, _engine.Screen.Height);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the app's back key, not a way out
        var pacer = FramePacer.Start(60);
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
            RegisterWindowCommands();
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
                FollowFullscreenKeys();
                _app.AfterStep();
                pacer?.WaitForNextFrame();
            }
            // A screenshot asked for at quitting is taken from one more drawing of the final state.
            if (_pendingScreenshot is not null) passes.RenderFrame(_engine);
        }
        finally
        {
            ui.Dispose();
            _frame.Dispose();
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
    }

    private void BeginFrame()
    {
        _frame.Update(_engine.Screen.Width, _engine.Screen.Height);
        _frame.Begin();
    }

    private void EndFrame()
    {
        if (_pendingScreenshot is { } path)
        {
            _pendingScreenshot = null;
            SaveScreenshot(path, window: false);
        }
        _frame.End(_pendingWindowShot is { } shot ? () => SaveScreenshot(shot, window: true) : null);
        _pendingWindowShot = null;
    }

    /// <summary>Script lines of the window itself: resizing it and saving it whole, bars included.</summary>
    private void RegisterWindowCommands()
    {
        var commands = ScriptCommands.Of(_engine);
        commands.Register("window", "window WIDTH HEIGHT | window fullscreen", a =>
        {
            if (a.Count == 1 && a[0] == "fullscreen")
            {
                ToggleFullscreen();
                return;
            }
            var (w, h) = ((int)ScriptCommands.Number(a, 0, "WIDTH"), (int)ScriptCommands.Number(a, 1, "HEIGHT"));
            if (w < MinimumWindowSide || h < MinimumWindowSide) throw new ArgumentException($"the window is at least {MinimumWindowSide}×{MinimumWindowSide}");
            Raylib.SetWindowSize(w, h);
        });
        commands.Register("window-screenshot", "window-screenshot FILE", a =>
        {
            if (a.Count != 1) throw new FormatException("FILE is missing");
            _pendingWindowShot = a[0];
        });
    }

    /// <summary>F11 and Alt+Enter switch fullscreen, from the keyboard or a script's key line.</summary>
    private void FollowFullscreenKeys()
    {
        var input = _engine.Input;
        if (input.KeyPressed(Key.F11) || (input.KeyHeld(Key.LeftAlt) && input.KeyPressed(Key.Enter))) ToggleFullscreen();
    }

    private void ToggleFullscreen()
    {
        // Borderless fullscreen keeps the desktop's video mode, so switching is instant and the letterbox does the rest.
        Raylib.ToggleBorderlessWindowed();
        _engine.Log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "window fullscreen" : "window windowed");
    }

    /// <summary>Shrinks the window (never grows it) so that it fits the monitor with room for the desktop's panels.</summary>
    private static void FitWindowToMonitor(int width, int height)
    {
        if (MonitorScale(width, height) < 1f) SizeWindow(width, height, 1f);
    }

    /// <summary>Sizes the window to the layout at this scale or less, so that it fits the monitor.</summary>
    private static void SizeWindow(int width, int height, float scale)
    {
        scale = MathF.Min(scale, MonitorScale(width, height));
        Raylib.SetWindowSize(Math.Max(MinimumWindowSide, (int)(width * scale)), Math.Max(MinimumWindowSide, (int)(height * scale)));
    }

    /// <summary>The largest scale (at most 1) at which the layout fits the monitor; 1 when the monitor tells no size.</summary>
    private static float MonitorScale(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (mw, mh) = (Raylib.GetMonitorWidth(monitor) - MonitorMarginX, Raylib.GetMonitorHeight(monitor) - MonitorMarginY);
        if (mw <= 0 || mh <= 0) return 1f;
        return MathF.Min(1f, MathF.Min(mw / (float)width, mh / (float)height));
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

    /// <summary>Saves the layout at its own size (what the app draws, whatever the window's size), or the whole window.</summary>
    private void SaveScreenshot(string path, bool window)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var image = (window ? null : _frame.CaptureLayout()) ?? Raylib.LoadImageFromScreen();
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

    /// <summary>
    /// Turns the window with the layout (a scene asking for landscape, and back) at the scale it was shown at; a
    /// resize by the user leaves the layout as it is and only changes the letterbox.
    /// </summary>
    private void FollowScreenSize()
    {
        var (w, h) = (_engine.Screen.Width, _engine.Screen.Height);
        if (w == _layoutWidth && h == _layoutHeight) return;
        var previousWidth = _layoutWidth;
        (_layoutWidth, _layoutHeight) = (w, h);
        if (previousWidth == 0 || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        var scale = MathF.Min(1f, _frame.Placement.Width / previousWidth);
        SizeWindow(w, h, scale);
    }

    private int _layoutWidth, _layoutHeight;
}

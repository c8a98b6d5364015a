using System.Reflection;
using Quillora.Platform.Engine;
using Quillora.Platform.Engine.SceneData;
using Quillora.Platform.Media;

namespace Quillora.Platform.Device;

/// <summary>
/// The backend-neutral part of starting the app, shared by the desktop window, the headless run and tests: the
/// engine with its log file, data folder, content folder, the app's component types and the scenes of
/// content/scenes; the start scene; the script and the timed quit. The host calls <see cref="BeforeStep"/> and
/// <see cref="AfterStep"/> around each engine step.
/// </summary>
public sealed class AppHost : IDisposable
{
    /// <summary>Name of the log file in the data folder when no --log is given.</summary>
    public const string DefaultLogName = "quillora.log";

    /// <summary>Frame length of a headless run, in seconds.</summary>
    public const double HeadlessFrame = 1.0 / 60.0;

    private AppHost(AppSettings settings, GameEngine engine, DataFolder data, string contentRoot)
    {
        Settings = settings;
        Engine = engine;
        Data = data;
        ContentRoot = contentRoot;
    }

    public AppSettings Settings { get; }

    public GameEngine Engine { get; }

    public DataFolder Data { get; }

    /// <summary>The content folder (scenes, fonts, images).</summary>
    public string ContentRoot { get; }

    /// <summary>The script of --script, or null.</summary>
    public ScriptRunner? Script { get; private set; }

    /// <summary>Saves the window to a file; set by a host with a window.</summary>
    public Action<string>? Screenshot
    {
        get => _screenshot;
        set
        {
            _screenshot = value;
            if (Script is not null) Script.Screenshot = value;
        }
    }

    private Action<string>? _screenshot;
    private bool _quitHandled;

    /// <summary>
    /// Makes the engine for these settings: log (console and file), data folder, content folder, the subsystems that
    /// <paramref name="installSubsystems"/> adds (tracking and its camera: they sit above this layer, so the caller
    /// names them), the component types of <paramref name="componentAssemblies"/>, the scenes of the content folder
    /// and the script.
    /// </summary>
    public static AppHost Create(AppSettings settings, Action<GameEngine, AppSettings> installSubsystems, params Assembly[] componentAssemblies)
    {
        var data = new DataFolder(settings.DataDir ?? DataFolder.DefaultRoot);
        var log = new EngineLog();
        log.OpenFile(settings.LogPath ?? SessionLogFiles.StartSession(data.Root));
        var engine = new GameEngine(log);
        var content = settings.ContentDir is { } dir ? Path.GetFullPath(dir) : FindContentFolder();
        ContentFiles.Root = content;
        Ui.UiAssets.Of(engine).ContentRoot = content;
        engine.Services.Set(settings);
        engine.Services.Set(data);
        engine.Services.Set(new UrlOpener());
        if (settings.ScreenDpi is { } dpi) engine.Screen.Dpi = dpi;
        installSubsystems(engine, settings);
        foreach (var assembly in componentAssemblies) engine.Registry.RegisterAssembly(assembly);
        SceneFileSource.RegisterFolder(engine, Path.Combine(content, "scenes"));
        var host = new AppHost(settings, engine, data, content);
        if (settings.ScriptPath is { } script)
        {
            try
            {
                host.Script = ScriptRunner.FromFile(engine, script);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                log.Error($"script \"{script}\" not run: {e.Message}");
            }
        }
        return host;
    }

    /// <summary>Begins loading the start scene; it becomes active at the end of the first frame.</summary>
    public void Start()
    {
        Engine.Log.Info($"content folder \"{ContentRoot}\", data folder \"{Data.Root}\"");
        Engine.Scenes.BeginLoad(Settings.Scene, true);
    }

    /// <summary>Runs the script lines that are due (before each engine step).</summary>
    public void BeforeStep() => Script?.BeforeStep();

    /// <summary>Ends the app once --quit-after has passed; takes the --screenshot when the app ends.</summary>
    public void AfterStep()
    {
        if (Settings.QuitAfter is { } limit && Engine.Clock.RealTimeSinceStart >= limit - 1e-9) Engine.Quit();
        if (!Engine.QuitRequested || _quitHandled) return;
        _quitHandled = true;
        if (Settings.ScreenshotPath is { } path)
        {
            if (Screenshot is null) Engine.Log.Error($"screenshot \"{path}\" not taken: screenshots need the window");
            else Screenshot(path);
        }
    }

    /// <summary>Runs frames of <see cref="HeadlessFrame"/> with no window until something quits the app.</summary>
    public void RunHeadless()
    {
        Start();
        while (!Engine.QuitRequested)
        {
            BeforeStep();
            Engine.Step(HeadlessFrame);
            AfterStep();
        }
        AfterStep();
    }

    /// <summary>The content folder: "content" (holding "scenes") in the working folder or above the program.</summary>
    public static string FindContentFolder()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
            }
        }
        return Path.GetFullPath("content");
    }

    public void Dispose() => Engine.Dispose();
}

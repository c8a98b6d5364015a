using System.Numerics;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Ui;
using Quillora.Shell;

namespace Quillora.Tests.Shell;

/// <summary>
/// The app started headless as the desktop starts it (the content folder's scenes, the app's components), with a
/// temporary data folder and a quiet console, driven by 0.1 s frames. The language code is reset, since it lives
/// for the process.
/// </summary>
internal sealed class ShellApp : IDisposable
{
    public const double Frame = 0.1;

    /// <param name="dataRoot">An earlier run's data folder to start on (a restart); kept at disposal. A fresh one when null.</param>
    public ShellApp(string scene = "Splash", string? script = null, string? dataRoot = null)
    {
        StaticClass.CrossSceneInformation = null;
        NavigationManager.onLoaderCallback = null;
        _keepData = dataRoot is not null;
        DataRoot = dataRoot ?? Path.Combine(Path.GetTempPath(), "quillora-shell-" + Guid.NewGuid().ToString("N")[..10]);
        var args = new List<string> { "--headless", "--data-dir", DataRoot, "--content-dir", ContentRoot, "--scene", scene };
        if (script is not null)
        {
            Directory.CreateDirectory(DataRoot);
            var path = Path.Combine(DataRoot, "script.txt");
            File.WriteAllText(path, script);
            args.AddRange(new[] { "--script", path });
        }
        Host = Quillora.AppStart.Create(AppSettings.Parse(args, _ => null));
        Engine.Log.WriteToConsole = false;
        Engine.Scenes.PrepareInBackground = false; // scenes switch on the exact frame they are allowed to
        Engine.Services.Find<UrlOpener>()!.Override = _ => { };
        Host.Start();
    }

    private readonly bool _keepData;

    public static string ContentRoot { get; } = FindContent();

    public AppHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public string DataRoot { get; }

    public string ActiveScene => Engine.Scenes.Active.Name;

    /// <summary>One frame, with the script's lines and the timed quit as the hosts run them.</summary>
    public void Step()
    {
        Host.BeforeStep();
        Engine.Step(Frame);
        Host.AfterStep();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed since start.</summary>
    public void RunTo(double seconds)
    {
        while (Engine.Clock.GameTime < seconds - 1e-9) Step();
    }

    /// <summary>Steps until a scene is active; returns the game time of the frame at whose end it became active.</summary>
    public double RunUntilActive(string scene, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && ActiveScene != scene; i++) Step();
        Assert.True(ActiveScene == scene, $"scene \"{scene}\" did not become active; the active one is \"{ActiveScene}\"");
        return Engine.Clock.GameTime;
    }

    /// <summary>Clicks an active UI object by name through the pointer: press in one frame, release in the next.</summary>
    public void Click(string name)
    {
        UiSystem.Of(Engine).ForceLayout();
        var rect = Engine.Find(name)?.Get<UiRect>() ?? throw new InvalidOperationException($"no active UI object \"{name}\"");
        Engine.Input.FeedPointer(rect.ScreenRect.Center);
        Engine.Input.FeedPointerDown();
        Step();
        Engine.Input.FeedPointerUp();
        Step();
    }

    public bool IsShown(string path) => Engine.FindIncludingInactive(path) is { ActiveInHierarchy: true };

    public void Dispose()
    {
        Host.Dispose();
        StaticClass.CrossSceneInformation = null;
        if (_keepData) return;
        try
        {
            Directory.Delete(DataRoot, true);
        }
        catch (IOException)
        {
        }
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/scenes not found above " + AppContext.BaseDirectory);
    }
}

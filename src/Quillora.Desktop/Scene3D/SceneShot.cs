using Quillora.Platform.Engine;
using Quillora.Platform.Engine.SceneData;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;
using Raylib_cs;

namespace Quillora.Desktop.Scene3D;

/// <summary>
/// A small window host for checking the 3D pipeline: opens a window, loads one scene (a file, or one built in code),
/// runs it on fixed 1/30 s frames for a given game time, saves a screenshot of the last frame and the pixels of
/// every render target shown by a <see cref="RenderTargetDisplay"/>, then closes. The app's own host replaces it
/// for everyday use.
/// </summary>
public static class SceneShot
{
    /// <summary>Game seconds per frame: fixed, so a shot always shows the same moment of the scene.</summary>
    private const double FrameSeconds = 1.0 / 30.0;

    /// <summary>Longest real time spent waiting for the scene to load.</summary>
    private static readonly TimeSpan LoadWait = TimeSpan.FromSeconds(30);

    /// <summary>Runs a scene file; returns 0 on success, 1 when the scene could not be shown.</summary>
    public static int Run(string scenePath, string contentFolder, double seconds, string screenshotPath, int width = 1280, int height = 720)
    {
        ContentFiles.Root = Path.GetFullPath(contentFolder);
        return Run(engine => LoadScene(engine, scenePath), seconds, screenshotPath, width, height);
    }

    /// <summary>Runs a scene that <paramref name="build"/> makes (false: it could not); returns 0 on success.</summary>
    public static int Run(Func<GameEngine, bool> build, double seconds, string screenshotPath, int width = 1280, int height = 720)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Quillora 3D");
        Raylib.InitAudioDevice();
        using var engine = new GameEngine();
        try
        {
            engine.Screen.PortraitSize = (Math.Min(width, height), Math.Max(width, height));
            engine.Screen.SetSize(width, height);
            Scene3DInstaller.Install(engine);
            var passes = RenderPassList.Of(engine);
            var shotDue = false;
            passes.BeforeFrame = _ =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
            };
            passes.AfterFrame = e =>
            {
                if (shotDue) Save(e, screenshotPath);
                Raylib.EndDrawing();
            };
            if (!build(engine)) return 1;

            var frames = Math.Max(1, (int)Math.Ceiling(seconds / FrameSeconds));
            for (var i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
            {
                shotDue = i == frames - 1;
                engine.Step(FrameSeconds);
                // The video decodes in real time beside the game clock; a short pause keeps the two close.
                Thread.Sleep(5);
            }
            return File.Exists(screenshotPath) ? 0 : 1;
        }
        finally
        {
            Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
    }

    private static bool LoadScene(GameEngine engine, string scenePath)
    {
        var name = Path.GetFileNameWithoutExtension(scenePath);
        engine.Scenes.Register(new SceneFileSource(name, scenePath, engine.Registry));
        engine.Scenes.BeginLoad(name, allowSwitch: true);
        var until = DateTime.UtcNow + LoadWait;
        while (engine.Scenes.Active.Name != name)
        {
            if (DateTime.UtcNow > until || Raylib.WindowShouldClose())
            {
                engine.Log.Error($"scene \"{name}\" did not load");
                return false;
            }
            engine.Step(0);
        }
        return true;
    }

    private static void Save(GameEngine engine, string screenshotPath)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, screenshotPath);
        Raylib.UnloadImage(image);
        var backend = RenderingSystem.Of(engine).Backend;
        foreach (var display in engine.FindAllOfType<RenderTargetDisplay>())
        {
            if (display.Target is not { } target) continue;
            var file = Path.ChangeExtension(screenshotPath, null) + "." + display.Owner.Name.Replace(' ', '-') + ".png";
            ImageEncoder.SavePng(backend.ReadPixels(target), file);
        }
        engine.Log.Info($"screenshot saved to \"{screenshotPath}\"");
    }
}

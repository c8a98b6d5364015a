using Quillora.Platform.Engine;
using Quillora.Platform.Ui;
using Quillora.Shell;

namespace Quillora.Tests.Shell;

/// <summary>A bare headless engine with the app's components, the shipped font and scenes read inline, on 0.1 s frames.</summary>
internal static class ShellEngine
{
    public const double Frame = 0.1;

    public static GameEngine Create()
    {
        StaticClass.CrossSceneInformation = null;
        NavigationManager.onLoaderCallback = null;
        var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        engine.Registry.RegisterAssembly(typeof(StaticClass).Assembly);
        engine.Scenes.PrepareInBackground = false;
        UiAssets.Of(engine).ContentRoot = ShellApp.ContentRoot;
        return engine;
    }

    /// <summary>Runs whole frames until <paramref name="seconds"/> more of game time have passed.</summary>
    public static void Advance(this GameEngine engine, double seconds)
    {
        var frames = (int)Math.Round(seconds / Frame);
        for (var i = 0; i < frames; i++) engine.Step(Frame);
    }
}

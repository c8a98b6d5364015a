using Quillora.Platform.Engine;

namespace Quillora.Platform.Tests.Engine;

/// <summary>A headless engine on exact 0.1 s frames, with a quiet console and helpers for the tests' steps.</summary>
internal static class TestEngine
{
    public const double Frame = 0.1;

    public static GameEngine Create()
    {
        var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        return engine;
    }

    /// <summary>Runs whole frames of <see cref="Frame"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public static void Advance(this GameEngine engine, double seconds)
    {
        var frames = (int)Math.Round(seconds / Frame);
        for (var i = 0; i < frames; i++) engine.Step(Frame);
    }
}

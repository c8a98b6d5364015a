using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Video;

namespace Quillora.Tests.Support;

/// <summary>The repository's demo clip (8 s, 320 × 180, 25 fps, one sound track) and a wait for the decoding thread that does not move game time.</summary>
public static class DemoVideo
{
    /// <summary>Longest real time a test waits for the decoding thread; far above what opening the clip takes.</summary>
    private static readonly TimeSpan DecodeWait = TimeSpan.FromSeconds(30);

    /// <summary>Full path of content/demo/clip.mp4.</summary>
    public static string ClipPath => Path.Combine(AppHost.FindContentFolder(), "demo", "clip.mp4");

    /// <summary>A video player with the demo clip on a new object (no sound, so no audio device is involved).</summary>
    public static VideoPlayer AddPlayer(SceneObject obj)
    {
        var player = obj.Add<VideoPlayer>();
        player.PlaySound = false;
        player.Source = ClipPath;
        return player;
    }

    /// <summary>Steps frames of zero game time until the condition holds (the decoder works on its own thread).</summary>
    public static void StepUntil(GameEngine engine, Func<bool> condition)
    {
        var timeScale = engine.Clock.TimeScale;
        engine.Clock.TimeScale = 0;
        var until = DateTime.UtcNow + DecodeWait;
        try
        {
            while (!condition())
            {
                Assert.True(DateTime.UtcNow < until, "the decoding thread did not get there");
                engine.Step(0.001);
                Thread.Sleep(2);
            }
        }
        finally
        {
            engine.Clock.TimeScale = timeScale;
        }
    }

    /// <summary>Removes every object of the active scene, so players close their decoders.</summary>
    public static void RemoveAll(GameEngine engine)
    {
        foreach (var root in engine.Scenes.Active.Roots.ToList()) root.Remove();
    }
}

namespace Quillora.Platform.Engine;

/// <summary>
/// The engine's time. The host passes real elapsed time into each step (tests pass exact steps), so every wait,
/// physics step and timer reads this clock and never the wall clock.
/// </summary>
public sealed class GameClock
{
    /// <summary>Longest game-time frame; a stall (debugger, slow load) does not make the world jump further.</summary>
    public const double MaximumFrameTime = 1.0 / 3.0;

    /// <summary>Game seconds of the current frame (scaled by <see cref="TimeScale"/>).</summary>
    public double FrameTime { get; private set; }

    /// <summary>Real seconds of the current frame, unscaled.</summary>
    public double RealFrameTime { get; private set; }

    /// <summary>Game seconds since start.</summary>
    public double GameTime { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double RealTimeSinceStart { get; private set; }

    /// <summary>Seconds of game time per physics step.</summary>
    public double FixedStep { get; set; } = 0.02;

    /// <summary>Game time of the physics step being run, or of the last one.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Multiplier from real to game time (0 pauses the game clock).</summary>
    public double TimeScale { get; set; } = 1.0;

    /// <summary>Frames begun since start.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(double realSeconds)
    {
        if (realSeconds < 0 || double.IsNaN(realSeconds)) realSeconds = 0;
        RealFrameTime = realSeconds;
        RealTimeSinceStart += realSeconds;
        FrameTime = Math.Min(realSeconds, MaximumFrameTime) * Math.Max(0, TimeScale);
        GameTime += FrameTime;
        FrameCount++;
    }
}

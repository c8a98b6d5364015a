namespace Quillora.Platform.Engine;

/// <summary>
/// What a routine yields to wait. Besides these, a routine may yield null (one frame), an <see cref="IPendingOperation"/>,
/// a <see cref="Task"/>, another <see cref="Routine"/> or a nested step sequence (run to its end).
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame { get; } = new FrameWait();

    /// <summary>Resume after the cameras have rendered, at the end of this frame.</summary>
    public static Wait EndOfFrame { get; } = new EndOfFrameWait();

    /// <summary>Resume once this many seconds of game time have passed.</summary>
    public static Wait Seconds(double seconds) => new GameSecondsWait(seconds);

    /// <summary>Resume once this many real seconds have passed (unaffected by time scale).</summary>
    public static Wait RealSeconds(double seconds) => new RealSecondsWait(seconds);

    /// <summary>Resume in the first frame where the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, true);

    /// <summary>Resume in the first frame where the condition no longer holds.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, false);

    internal sealed class FrameWait : Wait { }

    internal sealed class EndOfFrameWait : Wait { }

    internal sealed class GameSecondsWait(double seconds) : Wait
    {
        public double Duration { get; } = seconds;
    }

    internal sealed class RealSecondsWait(double seconds) : Wait
    {
        public double Duration { get; } = seconds;
    }

    internal sealed class ConditionWait(Func<bool> condition, bool until) : Wait
    {
        public bool Satisfied() => condition() == until;
    }
}

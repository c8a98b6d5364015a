using System.Collections;

namespace Quillora.Platform.Engine;

/// <summary>A running cooperative routine: steps resumed by the engine once per frame or when their wait ends.</summary>
public sealed class Routine : IPendingOperation
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal object? Waiting;
    internal double ResumeAt;
    internal bool AtEndOfFrame;

    internal Routine(Component? owner, IEnumerator steps)
    {
        Owner = owner;
        Frames.Push(steps);
    }

    /// <summary>The component that started it (null for engine-owned routines).</summary>
    public Component? Owner { get; }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when it ended because of an exception (logged) or was stopped.</summary>
    public bool Stopped { get; private set; }

    /// <summary>Ends the routine before its next step.</summary>
    public void Stop()
    {
        if (IsDone) return;
        Stopped = true;
        Finish();
    }

    internal void Finish()
    {
        IsDone = true;
        Frames.Clear();
        Waiting = null;
    }
}

using System.Collections;

namespace Quillora.Platform.Engine;

/// <summary>Resumes routines whose waits have ended, at the points of the frame the engine calls it.</summary>
public sealed class RoutineRunner
{
    private readonly GameEngine _engine;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(GameEngine engine) => _engine = engine;

    /// <summary>Routines still running.</summary>
    public int Count => _routines.Count(r => !r.IsDone);

    /// <summary>Starts a routine owned by a component (or by the engine when null); it runs to its first wait at once.</summary>
    public Routine Start(Component? owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps);
        if (owner is not null && !owner.IsActiveAndEnabled)
        {
            _engine.Log.Error($"{owner} cannot start a routine while it is inactive");
            routine.Stop();
            return routine;
        }
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    /// <summary>Resumes every routine whose wait has ended (not the end-of-frame ones).</summary>
    internal void ResumeDue()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.AtEndOfFrame || !IsDue(r)) continue;
            Advance(r);
        }
        _routines.RemoveAll(r => r.IsDone);
    }

    /// <summary>Resumes the routines that wait for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || !r.AtEndOfFrame) continue;
            r.AtEndOfFrame = false;
            Advance(r);
        }
        _routines.RemoveAll(r => r.IsDone);
    }

    private bool IsDue(Routine r) => r.Waiting switch
    {
        null => true,
        Wait.FrameWait => true,
        Wait.GameSecondsWait => _engine.Clock.GameTime >= r.ResumeAt - 1e-9,
        Wait.RealSecondsWait => _engine.Clock.RealTimeSinceStart >= r.ResumeAt - 1e-9,
        Wait.ConditionWait c => Satisfied(r, c),
        IPendingOperation op => op.IsDone,
        Task t => t.IsCompleted,
        _ => true,
    };

    private bool Satisfied(Routine r, Wait.ConditionWait c)
    {
        try
        {
            return c.Satisfied();
        }
        catch (Exception e)
        {
            Fail(r, e);
            return false;
        }
    }

    /// <summary>Runs the routine's steps until it yields a wait that has not ended yet, or finishes.</summary>
    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            if (r.Owner is not null && !r.Owner.IsActiveAndEnabled)
            {
                r.Stop();
                return;
            }
            var top = r.Frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(r, e);
                return;
            }
            // The step may have stopped its own routine (removing its object, for one): nothing is left to run.
            if (r.IsDone) return;
            if (!moved)
            {
                r.Frames.Pop();
                if (r.Frames.Count == 0)
                {
                    r.Finish();
                    return;
                }
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                r.Frames.Push(nested);
                continue;
            }
            r.Waiting = yielded;
            switch (yielded)
            {
                case Wait.GameSecondsWait g:
                    r.ResumeAt = _engine.Clock.GameTime + g.Duration;
                    break;
                case Wait.RealSecondsWait s:
                    r.ResumeAt = _engine.Clock.RealTimeSinceStart + s.Duration;
                    break;
                case Wait.EndOfFrameWait:
                    r.AtEndOfFrame = true;
                    break;
                case IPendingOperation op when op.IsDone && op is not Routine:
                    // A finished operation still costs the routine one frame, as every wait does.
                    break;
            }
            return;
        }
    }

    private void Fail(Routine r, Exception e)
    {
        var who = r.Owner?.ToString() ?? "engine";
        _engine.Log.Error($"routine of {who} failed: {e.GetType().Name}: {e.Message}");
        r.Stop();
    }
}

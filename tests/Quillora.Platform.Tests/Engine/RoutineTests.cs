/*
 * Checks routines, which are iterators that a component runs and the engine resumes as their waits
 * come due, along with calls delayed by name. The tests step the engine by known amounts and
 * compare what the routine logged so far, so they depend on exactly which frame resumes it. A
 * Recorder serves as the host, because a routine belongs to a component and ends with it.
 */
using System.Collections;
using Quillora.Platform.Engine;

namespace Quillora.Platform.Tests.Engine;

public class RoutineTests
{
    /// <summary>
    /// An operation the test finishes by hand, so that it decides the frame in which the wait ends.
    /// </summary>
    private sealed class Done : IPendingOperation
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// Goes through the kinds of wait in turn: next frame, game time, a pending operation, a nested
    /// routine and the end of the frame. The log entry after each shows when it resumed.
    /// </summary>
    private static IEnumerator Steps(List<string> log, GameEngine engine, Done op)
    {
        log.Add("start");
        yield return null;
        log.Add($"frame {engine.Clock.FrameCount}");
        yield return Wait.Seconds(1);
        log.Add($"seconds {engine.Clock.GameTime:0.0}");
        yield return op;
        log.Add("operation");
        yield return Inner(log);
        log.Add("after inner");
        yield return Wait.EndOfFrame;
        log.Add("end of frame");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield return null;
    }

    [Fact]
    public void Waits_resume_at_their_time()
    {
        using var engine = TestEngine.Create();
        var host = engine.CreateObject("a").Add<Recorder>();
        var log = new List<string>();
        var op = new Done();
        var routine = host.StartRoutine(Steps(log, engine, op));
        // StartRoutine runs the code up to the first yield at once, before any step.
        Assert.Equal(new[] { "start" }, log);
        engine.Step(0.1);
        Assert.Equal("frame 1", log[^1]);
        engine.Advance(0.9);
        // The wait began at 0.1, so it is due at 1.1; after advancing 0.9 the clock stands at 1.0.
        Assert.DoesNotContain(log, x => x.StartsWith("seconds"));
        engine.Step(0.1);
        Assert.Equal("seconds 1.1", log[^1]);
        engine.Advance(0.5);
        Assert.Equal("seconds 1.1", log[^1]);
        op.IsDone = true;
        engine.Step(0.1);
        // The nested routine starts in the same step in which the operation is found done. Skip(3)
        // passes over the entries already checked.
        Assert.Equal(new[] { "operation", "inner" }, log.Skip(3).ToArray());
        engine.Step(0.1);
        // When the nested routine ends, the outer one goes on in that same step, and the
        // end-of-frame wait is over before the step returns.
        Assert.Equal(new[] { "after inner", "end of frame" }, log.Skip(5).ToArray());
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Real_time_waits_ignore_the_time_scale()
    {
        using var engine = TestEngine.Create();
        var host = engine.CreateObject("a").Add<Recorder>();
        var hits = new List<string>();
        host.StartRoutine(Wait2(hits));
        engine.Clock.TimeScale = 0;
        engine.Advance(1.0);
        // One real second passes while game time stands still, so the first wait ends and the
        // second stays open.
        Assert.Equal(new[] { "real" }, hits);

        static IEnumerator Wait2(List<string> hits)
        {
            yield return Wait.RealSeconds(0.5);
            hits.Add("real");
            yield return Wait.Seconds(0.5);
            hits.Add("game");
        }
    }

    /// <summary>
    /// Whichever way the host is put to sleep, the routine must count as done and not merely
    /// paused.
    /// </summary>
    [Theory]
    [InlineData("deactivate")]
    [InlineData("remove")]
    [InlineData("stop")]
    [InlineData("disable")]
    public void Routines_end_when_their_component_sleeps_or_is_stopped(string how)
    {
        using var engine = TestEngine.Create();
        var obj = engine.CreateObject("a");
        var host = obj.Add<Recorder>();
        var ticks = 0;
        var routine = host.StartRoutine(Forever(() => ticks++));
        engine.Step(0.1);
        switch (how)
        {
            case "deactivate": obj.SetActive(false); break;
            case "remove": obj.Remove(); break;
            case "stop": host.StopAllRoutines(); break;
            case "disable": host.Enabled = false; break;
        }
        var before = ticks;
        engine.Advance(0.5);
        // The half second would have brought more ticks from a routine still running.
        Assert.Equal(before, ticks);
        Assert.True(routine.IsDone);

        static IEnumerator Forever(Action tick)
        {
            while (true)
            {
                tick();
                yield return null;
            }
        }
    }

    [Fact]
    public void Delayed_and_repeating_calls_run_by_name_and_can_be_cancelled()
    {
        using var engine = TestEngine.Create();
        var host = engine.CreateObject("a").Add<Recorder>();
        host.CallLater("Ping", 0.3);
        engine.Advance(0.2);
        Assert.DoesNotContain("r:ping", host.Journal);
        Assert.True(host.IsCallPending("Ping"));
        engine.Advance(0.1);
        Assert.Single(host.Journal, "r:ping");

        host.Journal.Clear();
        host.CallRepeating("Ping", 0, 0.2);
        engine.Advance(1.0);
        // Calls fall due at 0, 0.2, 0.4, 0.6, 0.8 and 1.0. The last lies on the edge of the span,
        // so five are accepted as well as six.
        Assert.InRange(host.Journal.Count(x => x == "r:ping"), 5, 6);
        host.CancelCalls("Ping");
        host.Journal.Clear();
        engine.Advance(0.5);
        Assert.DoesNotContain("r:ping", host.Journal);

        host.CallLater("NoSuchOperation", 0);
        // No step comes in between, so the unknown name is reported by CallLater itself and not
        // when the call is due.
        Assert.Contains(engine.Log.Texts(LogLevel.Error), t => t.Contains("NoSuchOperation"));
    }

    private static IEnumerator RemovesItsOwnObject(SceneObject target, List<string> log)
    {
        yield return null;
        // This stops the routine while its own code is running; the code still goes on to its end,
        // so the log line below is reached.
        target.Remove();
        log.Add("after remove");
    }

    [Fact]
    public void A_routine_that_removes_its_own_object_and_ends_stops_cleanly()
    {
        using var engine = TestEngine.Create();
        var obj = engine.CreateObject("a");
        var host = obj.Add<Recorder>();
        var log = new List<string>();
        host.StartRoutine(RemovesItsOwnObject(obj, log));

        engine.Step(0.1);
        // The routine ended in the step before; this one shows that it is not resumed, as the log
        // must hold a single entry.
        engine.Step(0.1);

        Assert.Equal(["after remove"], log);
        Assert.False(obj.IsAlive);
        Assert.DoesNotContain(engine.Log.Texts(LogLevel.Error), l => l.Contains("Stack", StringComparison.Ordinal));
    }
}

/*
 * Pins down the order and timing of the calls a component gets from the engine. The tests attach a
 * Recorder, drive the engine with Step and compare the journal, which they clear between stages so
 * that each check sees the latest calls alone.
 */
using Quillora.Platform.Engine;

namespace Quillora.Platform.Tests.Engine;

public class LifecycleTests
{
    [Fact]
    public void Calls_come_in_the_documented_order_and_stop_while_hidden()
    {
        using var engine = TestEngine.Create();
        var obj = engine.CreateObject("a");
        var r = obj.Add<Recorder>();
        Assert.Equal(new[] { "r:created", "r:activated" }, r.Journal);

        r.Journal.Clear();
        engine.Step(0.02);
        // The first frame brings OnFirstFrame but no physics step; from the second on, physics
        // comes before OnFrame.
        Assert.Equal(new[] { "r:first", "r:frame", "r:late" }, r.Journal);
        r.Journal.Clear();
        engine.Step(0.02);
        Assert.Equal(new[] { "r:physics", "r:frame", "r:late" }, r.Journal);

        r.Journal.Clear();
        obj.SetActive(false);
        engine.Step(0.02);
        // The call comes from SetActive itself; the step after it adds nothing, as the object is
        // hidden.
        Assert.Equal(new[] { "r:deactivated" }, r.Journal);

        r.Journal.Clear();
        obj.SetActive(true);
        obj.Remove();
        // Removing an active object deactivates it first. No step is needed for any of these three
        // calls.
        Assert.Equal(new[] { "r:activated", "r:deactivated", "r:removed" }, r.Journal);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_on_the_next_frame()
    {
        using var engine = TestEngine.Create();
        var journal = new List<string>();
        var first = engine.CreateObject("a").Add<Recorder>();
        first.Journal = journal;
        Recorder? added = null;
        first.OnEachFrame = self =>
        {
            // OnEachFrame runs every frame, so this guard keeps it to one new object.
            if (added is not null) return;
            added = self.Owner.Engine.CreateObject("b").Add<Recorder>();
            added.Label = "b";
            // Set after Add, so b's "created" and "activated" have already gone to its own list
            // and are missing from the shared one.
            added.Journal = journal;
        };
        engine.Step(0.01);
        Assert.DoesNotContain("b:frame", journal);
        engine.Step(0.01);
        Assert.Equal(new[] { "b:first", "b:frame" }, journal.Where(x => x is "b:first" or "b:frame").ToArray());
    }

    [Fact]
    public void Inactive_parent_keeps_children_asleep_until_shown()
    {
        using var engine = TestEngine.Create();
        var parent = engine.CreateObject("p");
        parent.SetActive(false);
        var child = engine.CreateObject("c", parent);
        var r = child.Add<Recorder>();
        // Even OnCreated waits until the object is active in the hierarchy, so a component under a
        // hidden parent has had no call at all.
        Assert.Empty(r.Journal);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "r:created", "r:activated" }, r.Journal);
    }

    [Fact]
    public void Physics_steps_follow_game_time_at_the_fixed_step()
    {
        using var engine = TestEngine.Create();
        var r = engine.CreateObject("a").Add<Recorder>();
        // Uses up the first frame, which takes no physics step, so that the count below starts
        // clean.
        engine.Step(0.001);
        r.Journal.Clear();
        engine.Step(0.1);
        // A frame of 0.1 s holds five fixed steps of 0.02 s. With a time scale of 0 game time
        // stands still, and none are due.
        Assert.Equal(5, r.Journal.Count(x => x == "r:physics"));
        engine.Clock.TimeScale = 0;
        r.Journal.Clear();
        engine.Step(0.1);
        Assert.DoesNotContain("r:physics", r.Journal);
    }

    [Fact]
    public void An_exception_in_a_call_is_logged_and_the_frame_goes_on()
    {
        using var engine = TestEngine.Create();
        var bad = engine.CreateObject("bad").Add<Recorder>();
        bad.OnEachFrame = _ => throw new InvalidOperationException("boom");
        var good = engine.CreateObject("good").Add<Recorder>();
        engine.Step(0.1);
        // The exception must stay inside the failing call: Step does not throw, and the other
        // component still gets its frame.
        Assert.Contains("r:frame", good.Journal);
        Assert.Contains(engine.Log.Texts(LogLevel.Error), t => t.Contains("boom"));
    }

    [Fact]
    public void Required_companions_are_added_first()
    {
        using var engine = TestEngine.Create();
        var obj = engine.CreateObject("a");
        obj.Add<NeedsRecorder>();
        Assert.NotNull(obj.Get<Recorder>());
    }

    /// <summary>
    /// The attribute alone makes Add bring in a Recorder; the test does not add one itself.
    /// </summary>
    [Requires(typeof(Recorder))]
    public sealed class NeedsRecorder : Component { }
}

/*
 * Tests scene loading, object copying and component search on an engine that moves only when a
 * test steps it. Scenes are registered under short names, and building one creates a "<name>Root"
 * object with a Recorder, so a test can tell by name which scene is present. A load is requested
 * first and its result checked after a step. The copy and search tests need no scene and build
 * their objects directly on the engine.
 */
using Quillora.Platform.Engine;
using Quillora.Platform.Engine.SceneData;

namespace Quillora.Platform.Tests.Engine;

public class SceneTests
{
    private static GameEngine WithScenes(params string[] names)
    {
        var engine = TestEngine.Create();
        foreach (var name in names)
            engine.Scenes.Register(new CodeSceneSource(name, e => e.CreateObject(name + "Root").Add<Recorder>()));
        return engine;
    }

    [Fact]
    public void A_held_load_switches_only_when_allowed_and_replaces_the_old_objects()
    {
        using var engine = WithScenes("A", "B");
        engine.Scenes.Load("A");
        engine.Step(0.1);
        Assert.Equal("A", engine.Scenes.Active.Name);
        // Both references are taken while A is active, because the later checks look at the
        // removed object and its journal after the switch.
        var oldRoot = engine.Find("ARoot")!;
        var oldRecorder = oldRoot.Get<Recorder>()!;

        var load = engine.Scenes.BeginLoad("B", allowSwitch: false);
        // One second is ten frames of 0.1 s, plenty for an unheld load to switch; A staying active
        // shows that the flag alone holds it back.
        engine.Advance(1.0);
        Assert.Equal("A", engine.Scenes.Active.Name);
        Assert.False(load.IsDone);

        load.AllowSwitch = true;
        engine.Step(0.1);
        Assert.Equal("B", engine.Scenes.Active.Name);
        Assert.True(load.IsDone);
        Assert.False(oldRoot.IsAlive);
        Assert.Contains("r:removed", oldRecorder.Journal);
        Assert.NotNull(engine.Find("BRoot"));
        Assert.Contains("scene \"B\" is active", engine.Log.Texts(LogLevel.Info));
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_an_error_and_keeps_the_current_one()
    {
        using var engine = WithScenes("A");
        engine.Scenes.Load("A");
        engine.Step(0.1);
        var load = engine.Scenes.BeginLoad("Nowhere");
        engine.Step(0.1);
        // A failed load also counts as done, so code waiting on IsDone must look at Error to tell
        // failure from success.
        Assert.True(load.IsDone);
        Assert.NotNull(load.Error);
        Assert.Equal("A", engine.Scenes.Active.Name);
        Assert.Contains(engine.Log.Texts(LogLevel.Error), t => t.Contains("\"Nowhere\""));
    }

    [Fact]
    public void Copying_a_template_points_inner_references_into_the_copy()
    {
        using var engine = TestEngine.Create();
        var template = engine.CreateObject("t");
        var child = engine.CreateObject("c", template);
        var holder = template.Add<Holder>();
        holder.target = child;
        // The list names both a child and the template itself, so references to the copied root
        // have to be redirected as well as those to its descendants.
        holder.others = new List<SceneObject> { child, template };
        var outside = engine.CreateObject("outside");
        // This object is not under the template and has no counterpart in the copy, so the
        // reference must still point at the same object.
        holder.external = outside;

        var copy = engine.CopyObject(template);
        var copied = copy.Get<Holder>()!;
        Assert.NotSame(holder, copied);
        Assert.Same(copy.FindChild("c"), copied.target);
        Assert.Equal(new[] { copy.FindChild("c"), copy }, copied.others);
        Assert.NotSame(holder.others, copied.others);
        Assert.Same(outside, copied.external);
    }

    [Fact]
    public void First_component_below_looks_at_the_object_then_active_descendants_depth_first()
    {
        using var engine = TestEngine.Create();
        var root = engine.CreateObject("root");
        var a = engine.CreateObject("a", root);
        var a1 = engine.CreateObject("a1", a);
        var b = engine.CreateObject("b", root);
        var hidden = engine.CreateObject("hidden", root);
        hidden.SetActive(false);
        hidden.Add<Holder>();
        var deep = a1.Add<Holder>();
        b.Add<Holder>();
        // The search goes root, a, a1 before it reaches b; a breadth-first walk would return b's
        // Holder instead of the deeper one.
        Assert.Same(deep, root.FindFirstBelow<Holder>());
        var own = root.Add<Holder>();
        Assert.Same(own, root.FindFirstBelow<Holder>());
        // The chain climbs from hidden back to root and down to a1, which has a Holder but no
        // Recorder, so the search ends in null.
        Assert.Null(hidden.Parent!.FindChild("hidden")!.Parent!.FindChild("a")!.FindChild("a1")!.FindFirstBelow<Recorder>());
    }

    public sealed class Holder : Component
    {
        public SceneObject? target;
        public List<SceneObject> others = new();
        public SceneObject? external;
        private int _count;
        public string? label;
        public UiEvent? onClick;

        public void Count(int by) => _count += by;

        public int Counted => _count;
    }
}

/*
 * Plays sequences of tracking statuses into an ImageTarget and checks when its handler runs found
 * and lost, and what these do to the content below the page. Page builds a small scene with one
 * component of each kind the handler switches; ReportStatus then stands in for the tracker, so no
 * camera or image is needed. The filter decides which statuses count as shown, and found or lost
 * runs only when that answer changes or on the first report.
 */
using Quillora.Platform.Engine;
using Quillora.Platform.Physics;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

/// <summary>The found/lost contract of the default handler, played with status reports.</summary>
public sealed class TargetEventHandlerTests
{
    /// <summary>
    /// Builds the page with its content as children. The caller takes over the engine and must
    /// dispose it. The filter is set before any report, since the first report already makes the
    /// handler act.
    /// </summary>
    private static (GameEngine Engine, ImageTarget Target, RecordingHandler Handler, SceneObject Model) Page(ShownStatuses filter)
    {
        var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        var page = engine.CreateObject("page");
        var target = page.Add<ImageTarget>();
        var handler = page.Add<RecordingHandler>();
        handler.Filter = filter;
        var model = engine.CreateObject("model", page);
        model.Add<MeshHolder>().Mesh = MeshPrimitives.Cube();
        model.Add<MeshRenderer>();
        model.Add<BoxCollider>();
        model.Add<TextLabel3D>().Text = "hello";
        engine.CreateObject("panel", page).Add<Quillora.Platform.Ui.UiCanvas>().RenderMode = Quillora.Platform.Ui.CanvasRenderMode.WorldSpace;
        model.Add<FrameCounter>();
        return (engine, target, handler, model);
    }

    /// <summary>
    /// An example with TrackedOrExtended: Tracked gives F, ExtendedTracked changes nothing, NoPose
    /// gives L, Detected is still not shown, and the next Tracked gives F. Detected is not shown
    /// even with the widest filter, as the last row proves.
    /// </summary>
    [Theory]
    // The first report of a target not shown hides it once; a first report that is shown finds it.
    [InlineData(ShownStatuses.TrackedOrExtended, "NoPose", "L")]
    [InlineData(ShownStatuses.TrackedOrExtended, "NoPose NoPose Detected", "L")]
    [InlineData(ShownStatuses.TrackedOrExtended, "Tracked", "F")]
    [InlineData(ShownStatuses.TrackedOrExtended, "Detected Tracked", "L F")]
    [InlineData(ShownStatuses.TrackedOrExtended, "Tracked ExtendedTracked Tracked", "F")]
    [InlineData(ShownStatuses.TrackedOrExtended, "Tracked Limited", "F L")]
    [InlineData(ShownStatuses.TrackedOrExtended, "Tracked ExtendedTracked NoPose Detected Tracked", "F L F")]
    [InlineData(ShownStatuses.TrackedOnly, "Tracked ExtendedTracked", "F L")]
    [InlineData(ShownStatuses.TrackedOnly, "Limited ExtendedTracked Tracked", "L F")]
    [InlineData(ShownStatuses.TrackedExtendedOrLimited, "Tracked Limited ExtendedTracked", "F")]
    [InlineData(ShownStatuses.TrackedExtendedOrLimited, "Limited", "F")]
    [InlineData(ShownStatuses.TrackedExtendedOrLimited, "Tracked Detected Limited NoPose", "F L F L")]
    public void FoundAndLostFollowTheFilter(ShownStatuses filter, string statuses, string expected)
    {
        var (engine, target, handler, _) = Page(filter);
        using (engine)
        {
            foreach (var s in statuses.Split(' ')) target.ReportStatus(Enum.Parse<TrackingStatus>(s));
            Assert.Equal(expected, handler.Journal);
        }
    }

    [Fact]
    public void FirstLostHidesTheContentWithoutFoundListenersAndKeepsObjectsRunning()
    {
        var (engine, target, handler, model) = Page(ShownStatuses.TrackedOrExtended);
        using (engine)
        {
            var found = 0;
            var lost = 0;
            handler.TargetFoundEvent.AddListener(() => found++);
            handler.TargetLostEvent.AddListener(() => lost++);

            target.ReportStatus(TrackingStatus.NoPose);
            // Two steps after the loss let the FrameCounter show that the hidden model is still
            // updated.
            engine.Step(0.1);
            engine.Step(0.1);

            // The first loss calls the lost listeners although nothing was found before; the found
            // listeners stay silent.
            Assert.Equal((0, 1), (found, lost));
            Assert.False(model.Get<MeshRenderer>()!.Enabled);
            Assert.False(model.Get<BoxCollider>()!.Enabled);
            Assert.False(model.Get<TextLabel3D>()!.Enabled);
            Assert.False(target.Owner.FindChild("panel")!.Get<Quillora.Platform.Ui.UiCanvas>()!.Enabled);
            // Hiding switches off components, not objects. An inactive object would stop its
            // scripts, and the count of 2 below would not be reached.
            Assert.True(model.ActiveInHierarchy);
            Assert.True(target.Owner.ActiveInHierarchy);
            Assert.Equal(2, model.Get<FrameCounter>()!.Frames);
            Assert.DoesNotContain(RenderingSystem.Of(engine).Drawables, d => d.DrawOwner == model);
        }
    }

    [Fact]
    public void FoundShowsTheContentFirstThenCallsListenersInOrder()
    {
        var (engine, target, handler, model) = Page(ShownStatuses.TrackedOrExtended);
        using (engine)
        {
            var order = new List<string>();
            var renderer = model.Get<MeshRenderer>()!;
            // The text is built when the listener runs, so it records whether the renderer was
            // already on at that moment.
            handler.TargetFoundEvent.AddListener(() => order.Add($"a:{renderer.Enabled}"));
            handler.TargetFoundEvent.AddListener(() => order.Add("b"));
            handler.TargetFoundEvent.AddListener(() => order.Add("c"));
            handler.TargetLostEvent.AddListener(() => order.Add($"lost:{renderer.Enabled}"));

            target.ReportStatus(TrackingStatus.NoPose);
            target.ReportStatus(TrackingStatus.Tracked);

            // Both events come after the default switching: the lost listener sees the renderer
            // off, the first found listener sees it on, and the rest follow in the order they were
            // added.
            Assert.Equal(["lost:False", "a:True", "b", "c"], order);
            Assert.True(model.Get<BoxCollider>()!.Enabled);
        }
    }

    [Fact]
    public void ContentUnderAnInactiveChildIsSwitchedToo()
    {
        var (engine, target, _, _) = Page(ShownStatuses.TrackedOrExtended);
        using (engine)
        {
            var panel = engine.CreateObject("panel", target.Owner);
            panel.Add<MeshHolder>().Mesh = MeshPrimitives.Quad();
            var renderer = panel.Add<MeshRenderer>();
            // The child is inactive during the report, so a search that visits only active objects
            // would miss its renderer.
            panel.SetActive(false);

            target.ReportStatus(TrackingStatus.NoPose);
            // Active again, the panel can be missing from the drawables only because its renderer
            // was disabled; left inactive, the last check would prove nothing.
            panel.SetActive(true);

            Assert.False(renderer.Enabled);
            Assert.DoesNotContain(RenderingSystem.Of(engine).Drawables, d => d.DrawOwner == panel);
        }
    }
}

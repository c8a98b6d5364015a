/*
 * Exercises the gaze input provider against colliders in a running engine: which control it
 * reports as looked at, when it clicks, how full the ring is and where the cursor floats. Tests
 * place panels straight ahead of the camera, advance the engine in 0.02 s steps and read the
 * provider's state or the log of a RecordingControl. That log stamps each callback with the
 * physics step count, so times are measured between events rather than from the start of the test.
 */
using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Physics;
using Quillora.Platform.Rendering;
using Quillora.Tests.Support;
using Veltro.Cardboard.Controls;
using Veltro.Cardboard.Controls.Demo;

namespace Quillora.Tests.Vr;

/// <summary>Gaze picking, dwell clicks, standard clicks and the cursor, over real ray casts on the fixed step.</summary>
public sealed class GazeInputTests : IDisposable
{
    private const double Step = 0.02;
    private readonly TestApp _app = new();
    private readonly CardboardInputProvider _provider;

    public GazeInputTests()
    {
        var camera = Engine.CreateObject("VRCamera");
        camera.Add<Camera>();
        _provider = camera.Add<CardboardInputProvider>();
    }

    private GameEngine Engine => _app.Engine;

    public void Dispose() => _app.Dispose();

    /// <summary>A control that writes down what the provider told it, with the physics step it happened in.</summary>
    public sealed class RecordingControl : CardboardControlBase
    {
        /// <summary>
        /// In call order, so the first hover marks the gaze's arrival and later entries can be
        /// timed against it.
        /// </summary>
        public readonly List<(string Call, long Step, Vector3 Local)> Calls = new();

        public override void OnCursorHover(Vector3 localPosition) => Calls.Add(("hover", StepNow, localPosition));

        /// <summary>
        /// Leaving has no hit point, so the position is logged as the default vector.
        /// </summary>
        public override void OnCursorLeave() => Calls.Add(("leave", StepNow, default));

        public override void OnClick(Vector3 localPosition) => Calls.Add(("click", StepNow, localPosition));

        private long StepNow => PhysicsWorld.Of(Engine).StepCount;

        /// <summary>
        /// Evaluated lazily over the live list: each call sees what has been logged so far, and a
        /// caller that needs a fixed snapshot copies it with ToList.
        /// </summary>
        public IEnumerable<long> StepsOf(string call) => Calls.Where(c => c.Call == call).Select(c => c.Step);
    }

    /// <summary>A thin panel straight ahead whose face lies <paramref name="distance"/> from the camera.</summary>
    private SceneObject Panel(string name, float distance, bool withControl = true, bool ignoreClick = false)
    {
        var panel = Engine.CreateObject(name);
        // Inactive until IgnoreClick is set, so the control is never active with the wrong
        // setting.
        panel.SetActive(false);
        panel.Placement.Position = new Vector3(0, 0, distance);
        // Zero depth puts the face exactly at the panel's position, so the ray's hit distance
        // equals the distance passed in.
        panel.Add<BoxCollider>().Size = new Vector3(2, 2, 0);
        if (withControl) panel.Add<RecordingControl>().IgnoreClick = ignoreClick;
        panel.SetActive(true);
        return panel;
    }

    private void RunSteps(int steps)
    {
        for (var i = 0; i < steps; i++) Engine.Step(Step);
    }

    /// <summary>
    /// A clickable control hears of the hover once, on arrival, and is then clicked again after
    /// each full dwell. Three dwells of at most 1.04 s fit into the 3.2 s run, and a fourth would
    /// need at least 4 s.
    /// </summary>
    [Fact]
    public void SteadyGazeClicksALittleOverTheDwellTimeAfterArrivalThenEverySecond()
    {
        var control = Panel("Button", 3).Get<RecordingControl>()!;

        RunSteps(160);

        var arrival = control.StepsOf("hover").First();
        var clicks = control.StepsOf("click").ToList();
        Assert.Equal(3, clicks.Count);
        // Measured from the hover, not from step 0, because the first hit can come a step or so
        // after the start. The upper limit allows two steps past the second.
        var first = (clicks[0] - arrival) * Step;
        Assert.InRange(first, 1.0, 1.0 + 2 * Step);
        Assert.InRange((clicks[1] - clicks[0]) * Step, 1.0, 1.0 + 2 * Step);
        Assert.Single(control.StepsOf("hover"));
        Assert.Empty(control.StepsOf("leave"));
        // The hit point in the control's own space: the centre of its face.
        Assert.Equal(Vector3.Zero, control.Calls.First(c => c.Call == "click").Local, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void RingFillsWithTheDwellAndEmptiesAfterTheClick()
    {
        Panel("Button", 3);

        // 27 steps are 0.54 s, so the ring is about half full, allowing for the arrival delay.
        RunSteps(27);
        Assert.InRange(_provider.RingFill, 0.45f, 0.55f);

        // The click comes at a dwell a little over 1 s; a few steps later the ring has only just begun again.
        RunSteps(30);
        Assert.InRange(_provider.RingFill, 0f, 0.1f);
    }

    /// <summary>
    /// Without a click to wait for, the hover is repeated on each step instead of being sent once,
    /// and no dwell builds up. The count may fall two short of 120 to allow for the first steps.
    /// </summary>
    [Fact]
    public void IgnoreClickControlIsToldOfTheHoverEveryStepAndNeverClicked()
    {
        var control = Panel("Box", 3, ignoreClick: true).Get<RecordingControl>()!;

        RunSteps(120);

        Assert.Empty(control.StepsOf("click"));
        Assert.InRange(control.StepsOf("hover").Count(), 118, 120);
        Assert.Equal(0f, _provider.RingFill);
    }

    [Fact]
    public void LookingAtAnObjectWithoutAControlSendsLeaveAndEmptiesTheRing()
    {
        var button = Panel("Button", 3);
        var control = button.Get<RecordingControl>()!;
        // 0.4 seconds of dwell, so there is progress on the ring that the change of target must
        // throw away.
        RunSteps(20);
        Assert.Same(control, _provider.ActiveInteractableObject);

        button.SetActive(false);
        // The wall is hit by the ray but has no control, which must count as leaving the button
        // and not as staying on it.
        Panel("Wall", 5, withControl: false);
        RunSteps(3);

        Assert.Single(control.StepsOf("leave"));
        Assert.Null(_provider.ActiveInteractableObject);
        Assert.Equal(0f, _provider.RingFill);
        Assert.Equal(0f, _provider.CurrentTimeAwaitingClick);
    }

    /// <summary>
    /// A cover acts as if nothing were in front of the camera: the control gets one leave, and the
    /// cursor goes to its resting depth of 4. Once it is hidden, the control counts as newly
    /// arrived at, hence the second hover.
    /// </summary>
    [Fact]
    public void WhileACoverShowsTheGazeMeetsNothingAndTheDwellStartsAfresh()
    {
        var control = Panel("Button", 3).Get<RecordingControl>()!;
        // Serves only as an identity: Hide is passed the same object that Show received.
        var cover = new object();
        RunSteps(30);

        GazeCovers.Of(Engine).Show(cover);
        RunSteps(150);

        Assert.Empty(control.StepsOf("click"));
        Assert.Single(control.StepsOf("leave"));
        Assert.Null(_provider.ActiveInteractableObject);
        Assert.Equal(4f, _provider.CursorDepth);

        GazeCovers.Of(Engine).Hide(cover);
        // 0.9 seconds. Had the 0.6 s from before the cover been kept, a click would already have
        // come; 20 more steps bring the new dwell to 1.3 s.
        RunSteps(45);
        Assert.Empty(control.StepsOf("click"));
        RunSteps(20);
        Assert.Single(control.StepsOf("click"));
        Assert.Equal(2, control.StepsOf("hover").Count());
    }

    /// <summary>
    /// The near panel blocks the far one until it is switched off. The ray then goes from one
    /// control to the other with no empty step between, and the first must still get its leave,
    /// even though it is inactive by then.
    /// </summary>
    [Fact]
    public void MovingStraightFromOneControlToAnotherTellsTheFirst()
    {
        var near = Panel("Near", 2);
        var far = Panel("Far", 4).Get<RecordingControl>()!;
        RunSteps(10);

        near.SetActive(false);
        RunSteps(3);

        Assert.Single(near.Get<RecordingControl>()!.StepsOf("leave"));
        Assert.Single(far.StepsOf("hover"));
    }

    /// <summary>
    /// The cursor floats 0.1 in front of the hit, limited to between 1 and 6: a hit at 3.1 gives 3,
    /// one at 0.5 would give 0.4 and is raised to 1, and one at 10 would give 9.9 and is lowered to
    /// 6. With no target it rests at 4.
    /// </summary>
    [Theory]
    [InlineData(null, 4f)]
    [InlineData(0.5f, 1f)]
    [InlineData(10f, 6f)]
    [InlineData(3.1f, 3f)]
    public void CursorFloatsAtTheDepthOfWhatIsLookedAt(float? distance, float depth)
    {
        if (distance is { } d) Panel("Target", d);

        RunSteps(3);

        Assert.Equal(depth, _provider.CursorDepth, 1e-4f);
    }

    /// <summary>
    /// With gaze clicking off, looking for two seconds does nothing except repeat the hover on each
    /// step, and the ring stays empty.
    /// </summary>
    [Fact]
    public void StandardClickingClicksOnATapOnly()
    {
        _provider.GazeClicking = false;
        var control = Panel("Button", 3).Get<RecordingControl>()!;

        RunSteps(100);
        Assert.Empty(control.StepsOf("click"));
        Assert.InRange(control.StepsOf("hover").Count(), 98, 100);

        Engine.Input.FeedPointerDown();
        // Steps once between press and release so that the engine sees the pointer down before it
        // goes up; the steps that follow must not turn the one tap into further clicks.
        Engine.Step(Step);
        Engine.Input.FeedPointerUp();
        RunSteps(5);

        Assert.Single(control.StepsOf("click"));
        Assert.Equal(0f, _provider.RingFill);
    }

    [Fact]
    public void HighlightBoxTakesItsColourUnderTheGazeAndFadesBack()
    {
        var box = Engine.CreateObject("HighlightBox");
        box.SetActive(false);
        box.Placement.Position = new Vector3(0, 0, 3);
        box.Add<BoxCollider>();
        box.Add<MeshHolder>().Mesh = MeshPrimitives.Cube();
        var renderer = box.Add<MeshRenderer>();
        var highlight = box.Add<BoxHighLighting>();
        highlight.NormalColor = new Color4(0.2f, 0.2f, 0.2f, 1f);
        highlight.HighlightedColor = new Color4(1f, 0f, 0f, 1f);
        box.SetActive(true);

        Assert.True(highlight.IgnoreClick);
        // The control puts its own material on the renderer, and that is the one whose colour it
        // fades.
        Assert.Same(highlight.BoxMaterial, renderer.Material);
        Assert.Equal(ShaderRegistry.UiDefault, renderer.Material!.Shader.Name);

        RunSteps(100);
        Assert.Equal(1f, renderer.Material.Color.R, 1e-3f);
        Assert.Equal(0f, renderer.Material.Color.G, 1e-3f);

        // Moved out of the ray and not deactivated, so the box remains active and can fade back to
        // its normal colour.
        box.Placement.Position = new Vector3(5, 0, 3);
        RunSteps(100);
        Assert.Equal(0.2f, renderer.Material.Color.R, 1e-3f);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Constant for the same reason as any tolerance comparison: two vectors judged equal must
        /// not differ in hash.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

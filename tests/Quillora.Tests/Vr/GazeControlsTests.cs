/*
 * Drives gaze-operated buttons and sliders through a real engine and checks what the user would
 * see: colours, clicks, slider values and cursor depth. The constructor sets up a camera with the
 * input provider, a cursor canvas and a loading ring; each test then places a widget in front of
 * it and advances the engine in fixed steps. The provider's ray finds the widget's collider, and a
 * dwell of about a second turns into a click. Widgets are assembled while inactive and activated
 * last, once their settings are in place.
 */
using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Physics;
using Quillora.Platform.Rendering;
using Quillora.Platform.Ui;
using Quillora.Tests.Support;
using Veltro.Cardboard.Controls;

namespace Quillora.Tests.Vr;

/// <summary>Gaze buttons and sliders on world-space UI widgets, operated by the input provider's ray.</summary>
public sealed class GazeControlsTests : IDisposable
{
    /// <summary>
    /// Seconds per engine step; 50 steps make one second, the length of a dwell.
    /// </summary>
    private const double Step = 0.02;
    private static readonly Color4 Normal = new(0.2f, 0.4f, 0.8f, 1f);
    private static readonly Color4 Highlighted = new(1f, 1f, 0f, 1f);
    private static readonly Color4 Pressed = new(0f, 1f, 0f, 1f);

    private readonly TestApp _app = new();
    private readonly CardboardInputProvider _provider;
    private readonly UiImage _ring;
    private readonly UiCanvas _cursor;

    public GazeControlsTests()
    {
        var camera = Engine.CreateObject("VRCamera");
        // Kept inactive until the cursor canvas and ring are assigned, so the provider first
        // becomes active with both references set.
        camera.SetActive(false);
        camera.Add<Camera>();
        _provider = camera.Add<CardboardInputProvider>();
        var cursor = Engine.CreateObject("Cursor", camera);
        // The odd x and y let a test see that they are preserved; the depth of 2 is overwritten by
        // the provider.
        cursor.Placement.LocalPosition = new Vector3(0.01f, 0.02f, 2f);
        _cursor = cursor.Add<UiCanvas>();
        _cursor.RenderMode = CanvasRenderMode.WorldSpace;
        _ring = Engine.CreateObject("Ring", cursor).Add<UiImage>();
        _ring.FillMethod = FillMethod.Radial360;
        _provider.CursorCanvas = _cursor;
        _provider.LoadingImage = _ring;
        camera.SetActive(true);
    }

    private GameEngine Engine => _app.Engine;

    public void Dispose() => _app.Dispose();

    /// <summary>A world-space canvas 3 m ahead, 200 × 80 canvas units at 1 cm a unit, carrying the widget.</summary>
    private SceneObject WorldWidget(string name, float x = 0f)
    {
        // Returned inactive, so that the caller can add its widget and gaze control before
        // activating it. At this scale 200 × 80 units measure 2 m × 0.8 m.
        var o = Engine.CreateObject(name);
        o.SetActive(false);
        o.Placement.Position = new Vector3(x, 0, 3);
        o.Placement.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        o.Add<UiCanvas>().RenderMode = CanvasRenderMode.WorldSpace;
        o.Get<UiRect>()!.SizeDelta = new Vector2(200, 80);
        o.Add<UiImage>();
        return o;
    }

    /// <summary>
    /// Builds a complete gaze button and activates it last, after Interactable and the colours are
    /// set. The returned list grows with each click that reaches the UI button's own event. A fade
    /// duration of 0 is given to the UI button, yet the gaze control still blends colours over
    /// several frames.
    /// </summary>
    private (UiButton Button, CardboardButton Gaze, List<string> Clicks) GazeButton(bool interactable = true)
    {
        var o = WorldWidget("Button");
        var button = o.Add<UiButton>();
        button.Colours = ButtonColours.Default with { Normal = Normal, Highlighted = Highlighted, Pressed = Pressed, FadeDuration = 0 };
        button.Interactable = interactable;
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add("click"));
        var gaze = o.Add<CardboardButton>();
        o.SetActive(true);
        return (button, gaze, clicks);
    }

    private void RunSteps(int steps)
    {
        for (var i = 0; i < steps; i++) Engine.Step(Step);
    }

    /// <summary>
    /// The gaze control switches the UI button off and drives it itself. It sets the Disabled
    /// colour to the normal one, so a button in its disabled state does not change its look. The
    /// collider takes its size from the rectangle, one unit deep, which gives the ray something to
    /// hit.
    /// </summary>
    [Fact]
    public void GazeButtonTakesOverTheButtonAndGetsAColliderOfItsRectangle()
    {
        var (button, gaze, _) = GazeButton();

        Assert.False(button.Enabled);
        Assert.Equal(Normal, gaze.CurrentColours.Disabled);
        Assert.Equal(new Vector3(200, 80, 1), button.Owner.Get<BoxCollider>()!.Size);
        Assert.True(gaze._interactable);
    }

    [Fact]
    public void LookedAtButtonFadesToItsHighlightAndADwellClickShowsPressedAndFires()
    {
        var (button, gaze, clicks) = GazeButton();

        // Half a second in: the colour fade is finished, while the ring is just under half full
        // because the dwell starts slightly after the first step.
        RunSteps(25);
        Assert.True(gaze.Hovered);
        Assert.Equal(Highlighted.R, button.Colours.Normal.R, 0.01f);
        Assert.Empty(clicks);
        Assert.InRange(_ring.FillAmount, 0.4f, 0.5f);

        var steps = 25;
        // Steps one frame at a time to catch the click frame itself; the cap of 60 steps (1.2 s)
        // turns a missing click into a failed assertion instead of an endless loop.
        while (clicks.Count == 0 && steps < 60)
        {
            RunSteps(1);
            steps++;
        }
        Assert.Equal(["click"], clicks);
        Assert.InRange(steps * Step, 1.0, 1.1);

        // The pressed colour shows at the click (one frame's fade already applied), then fades back to the highlight.
        Assert.InRange(button.Colours.Normal.R, 0f, 0.21f);
        // Green is 1 in both the pressed and the highlighted colour, so it holds steady while red
        // climbs from 0 to 1.
        Assert.Equal(1f, button.Colours.Normal.G, 1e-3f);
        RunSteps(30);
        Assert.Equal(Highlighted, button.Colours.Normal, new ColourComparer(1e-2f));
    }

    [Fact]
    public void NonInteractableButtonKeepsItsNormalLookAndIgnoresClicks()
    {
        var (button, gaze, clicks) = GazeButton(interactable: false);

        // 3.2 seconds, long enough for three dwell clicks on an interactable button.
        RunSteps(160);

        Assert.Empty(clicks);
        Assert.False(gaze._interactable);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(Normal, button.Colours.For(SelectionState.Disabled), new ColourComparer(1e-6f));
    }

    /// <summary>
    /// The collider is 2 wide, so local x from -1 to 1 maps onto 0 to 10: 0.5 gives (0.5 + 1) / 2 ·
    /// 10 = 7.5. A point beyond the edge, such as 3, is held at the maximum.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 7.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(1f, 10f)]
    [InlineData(3f, 10f)]
    public void SliderIsSetWhereTheClickMeetsItsCollider(float localX, float value)
    {
        var o = Engine.CreateObject("Slider");
        o.SetActive(false);
        o.Add<BoxCollider>().Size = new Vector3(2, 0.2f, 0.1f);
        var slider = o.Add<UiSlider>();
        slider.MaxValue = 10;
        var gaze = o.Add<CardboardSlider>();
        o.SetActive(true);

        // Called directly, without engine steps, so that only the position mapping is under test.
        gaze.OnClick(new Vector3(localX, 0, 0));

        Assert.Equal(value, slider.Value, 1e-5f);
    }

    [Fact]
    public void GazedSliderFollowsTheRayAcrossIt()
    {
        var o = WorldWidget("Slider", x: -0.5f);
        var slider = o.Add<UiSlider>();
        slider.MaxValue = 100;
        o.Add<CardboardSlider>();
        o.SetActive(true);

        // 1.1 seconds, enough for the first dwell click to arrive.
        RunSteps(55);

        // The ray meets the 2 m wide slider 0.5 m right of its centre: three quarters along.
        Assert.Equal(75f, slider.Value, 0.1f);
    }

    [Fact]
    public void CursorCanvasKeepsItsXyAndFloatsAtTheHitDepth()
    {
        // With nothing in front of the camera the cursor rests at a depth of 4.
        RunSteps(3);
        Assert.Equal(new Vector3(0.01f, 0.02f, 4f), _cursor.Placement.LocalPosition);

        GazeButton();
        RunSteps(3);
        // The collider is one canvas unit (1 cm) deep: its face is 2.995 m away, the cursor 0.1 m before it.
        Assert.Equal(new Vector3(0.01f, 0.02f, 2.895f), _cursor.Placement.LocalPosition, new VectorComparer(1e-4f));
    }

    /// <summary>
    /// Compares each channel by itself, so one channel that is off fails even if the rest match.
    /// </summary>
    private sealed class ColourComparer(float tolerance) : IEqualityComparer<Color4>
    {
        public bool Equals(Color4 a, Color4 b) =>
            MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance && MathF.Abs(a.A - b.A) <= tolerance;

        /// <summary>
        /// Closeness within a tolerance cannot be hashed consistently, so a constant keeps the rule
        /// that equal values share a hash.
        /// </summary>
        public int GetHashCode(Color4 c) => 0;
    }

    private sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}

/*
 * Tests buttons by feeding pointer input to a UiRig and stepping its engine, then looking at
 * clicks, selection state and tint. A click needs a press and a release on the same button;
 * rig.Click does both, while tests that look in between feed the pointer and step by themselves.
 * The rest covers which widget takes the pointer when several overlap, and a button removed in the
 * middle of a press.
 */
using System.Numerics;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tests.Engine;
using Quillora.Platform.Ui;

namespace Quillora.Platform.Tests.Ui;

public sealed class ButtonTests
{
    // The canvas is 540×960 at scale 1; a widget at the centre with position (0, 0) covers 270 ± w/2, 480 ± h/2.
    private static readonly Vector2 Centre = new(270, 480);

    [Fact]
    public void A_press_and_release_on_the_button_clicks_it_once()
    {
        using var rig = new UiRig();
        var button = rig.Button("Go", Vector2.Zero, new Vector2(200, 80));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        rig.Engine.Input.FeedPointer(Centre);
        rig.Engine.Input.FeedPointerDown();
        rig.Engine.Step(TestEngine.Frame);
        Assert.Equal(0, clicks); // a click fires on release, not on press
        // The state already shows the press, although the click is still to come.
        Assert.Equal(SelectionState.Pressed, button.CurrentState);

        rig.Engine.Input.FeedPointerUp();
        rig.Engine.Step(TestEngine.Frame);
        Assert.Equal(1, clicks);
        // The pointer still rests on the button after the release, so it shows Highlighted and not
        // Normal or Selected.
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
    }

    [Fact]
    public void Releasing_away_from_the_button_does_not_click()
    {
        using var rig = new UiRig();
        var button = rig.Button("Go", Vector2.Zero, new Vector2(200, 80));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The button spans x 170–370 and y 440–520, so (20, 20) is well outside it.
        rig.Click(Centre, releaseAt: new Vector2(20, 20));
        Assert.Equal(0, clicks);
        // The press made the button the selected one, and with the pointer elsewhere nothing
        // overrides that state.
        Assert.Equal(SelectionState.Selected, button.CurrentState);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_button_that_is_not_interactable_or_disabled_ignores_clicks(bool interactable, bool enabled)
    {
        using var rig = new UiRig();
        var button = rig.Button("Go", Vector2.Zero, new Vector2(200, 80));
        // Without a fade the disabled tint is in place as soon as the state changes, so the check
        // at the end need not wait for it.
        button.Colours = button.Colours with { Disabled = new Color4(0.2f, 0.2f, 0.2f, 1), FadeDuration = 0 };
        button.Interactable = interactable;
        button.Enabled = enabled;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        rig.Click(Centre);
        Assert.Equal(0, clicks);
        // Pressing from code follows the same rule as the pointer and reports the refusal by
        // returning false.
        Assert.False(button.Press());
        if (!interactable) Assert.Equal(0.2f, button.Owner.Get<UiImage>()!.Tint.R, 4);
    }

    [Fact]
    public void The_colour_block_tints_the_image_by_state_with_the_multiplier_and_fades()
    {
        using var rig = new UiRig();
        var button = rig.Button("Go", Vector2.Zero, new Vector2(200, 80));
        var image = button.Owner.Get<UiImage>()!;
        var highlighted = new Color4(0.5f, 0.5f, 0.5f, 1);
        button.Colours = new ButtonColours(Color4.White, highlighted, new Color4(0.25f, 0.25f, 0.25f, 1), Color4.White, Color4.Grey, 1.5f, 0.2f);
        // Setting the colours tints the image without a step. The multiplier applies to alpha as
        // well, so white becomes 1.5 in all four channels.
        Assert.Equal(new Color4(1.5f, 1.5f, 1.5f, 1.5f), image.Tint);

        rig.PointerAt(Centre); // hover starts a 0.2 s fade; the 0.1 s frame it starts in is half of it
        var half = Color4.Lerp(Color4.White * 1.5f, highlighted * 1.5f, 0.5f);
        Assert.Equal(half.R, image.Tint.R, 3);
        // The second 0.1 s frame completes the 0.2 s fade.
        rig.Engine.Step(TestEngine.Frame);
        Assert.Equal((highlighted * 1.5f).R, image.Tint.R, 3);
        // 0.5 × 1.5 = 0.75 for the colours and 1 × 1.5 for alpha: values above 1 are kept, not
        // clamped.
        Assert.Equal(new Color4(0.75f, 0.75f, 0.75f, 1.5f), image.DrawnColor);
    }

    [Fact]
    public void The_topmost_widget_takes_the_pointer_and_a_plain_image_on_top_blocks_it()
    {
        using var rig = new UiRig();
        var below = rig.Button("Below", Vector2.Zero, new Vector2(200, 80));
        // This one spans x 220–420 and the lower one 170–370, so they share 220–370, the canvas
        // centre included.
        var above = rig.Button("Above", new Vector2(50, 0), new Vector2(200, 80));
        var clicks = new List<string>();
        below.OnClick.AddListener(() => clicks.Add("below"));
        above.OnClick.AddListener(() => clicks.Add("above"));

        rig.Click(Centre); // both cover the centre; the later sibling draws on top
        rig.Click(new Vector2(180, 480)); // only the lower one reaches x = 180
        Assert.Equal(new[] { "above", "below" }, clicks);

        // The cover fills the canvas and has no button of its own, yet its image takes the
        // pointer, so the count stays at 2.
        var cover = rig.Widget("Cover", Vector2.Zero, new Vector2(540, 960));
        cover.Add<UiImage>();
        rig.Click(Centre);
        Assert.Equal(2, clicks.Count);
        // An image that is no raycast target lets the pointer through to the buttons beneath.
        cover.Get<UiImage>()!.RaycastTarget = false;
        rig.Click(Centre);
        Assert.Equal(3, clicks.Count);
    }

    [Fact]
    public void A_click_on_the_label_child_clicks_its_button()
    {
        using var rig = new UiRig();
        var button = rig.Button("Go", Vector2.Zero, new Vector2(200, 80));
        // The label lies on top of the button at the click point, so the pointer hits the label
        // first and the click has to be passed up to its parent.
        var label = rig.Widget("Label", Vector2.Zero, new Vector2(180, 60), button.Owner).Add<UiText>();
        label.Text = "Go";
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        rig.Click(Centre);
        Assert.Equal(1, clicks);
        Assert.Same(label, button.Label);
    }

    [Fact]
    public void A_button_removed_while_pressed_is_forgotten_without_errors()
    {
        using var rig = new UiRig();
        var button = rig.Button("Go", Vector2.Zero, new Vector2(200, 80));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        rig.Engine.Input.FeedPointer(Centre);
        rig.Engine.Input.FeedPointerDown();
        rig.Engine.Step(TestEngine.Frame);
        // The removal falls between press and release, while the button is still held as pressed.
        // The release must then neither click it nor log an error.
        button.Owner.Remove();
        rig.Engine.Input.FeedPointerUp();
        rig.Engine.Step(TestEngine.Frame);
        Assert.Equal(0, clicks);
        Assert.Empty(rig.Engine.Log.Texts(Platform.Engine.LogLevel.Error));
    }
}

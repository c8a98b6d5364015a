/*
 * Exercises UiSlider on a UiRig canvas: how its value is clamped, rounded and announced, and how
 * the pointer and the fill rectangle relate to it. Each test builds its own rig with a 400×40
 * slider at the canvas centre. Values are set either through properties or by feeding pointer
 * input and stepping a frame.
 */
using System.Numerics;
using Quillora.Platform.Tests.Engine;
using Quillora.Platform.Ui;

namespace Quillora.Platform.Tests.Ui;

public sealed class SliderTests
{
    /// <summary>
    /// MaxValue alone is set, so the rows also rely on a default lower limit of 0: -3 and NaN both
    /// end there, while positive infinity ends at 10.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f)]
    [InlineData(-3f, 0f)]
    [InlineData(12f, 10f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 10f)]
    public void The_value_stays_within_the_limits(float set, float expected)
    {
        using var rig = new UiRig();
        var slider = rig.Widget("Volume", Vector2.Zero, new Vector2(400, 40)).Add<UiSlider>();
        slider.MaxValue = 10;
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    /// <summary>
    /// Two changes are heard: 0 to 8, and 8 to 4 when the upper limit drops below the value.
    /// Raising the limit, setting 8 again and SetValueWithoutNotify add nothing to the list.
    /// </summary>
    [Fact]
    public void Changing_the_limits_clamps_the_value_and_tells_the_listeners_only_of_changes()
    {
        using var rig = new UiRig();
        var slider = rig.Widget("Volume", Vector2.Zero, new Vector2(400, 40)).Add<UiSlider>();
        var seen = new List<object?>();
        slider.OnValueChanged.AddListener(v => seen.Add(v));
        slider.MaxValue = 10;
        slider.Value = 8;
        slider.Value = 8;
        slider.MaxValue = 4;
        slider.SetValueWithoutNotify(1);
        Assert.Equal(new object?[] { 8f, 4f }, seen);
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void The_pointer_sets_the_value_where_it_presses_and_drags_and_the_fill_follows()
    {
        using var rig = new UiRig();
        var obj = rig.Widget("Volume", Vector2.Zero, new Vector2(400, 40)); // x from 70 to 470 on the window
        obj.Add<UiImage>();
        var fill = rig.Widget("Fill", Vector2.Zero, Vector2.Zero, obj).Get<UiRect>()!;
        fill.Stretch();
        var slider = obj.Add<UiSlider>();
        slider.MinValue = 0;
        slider.MaxValue = 100;
        slider.FillRect = fill;

        // 170 lies 100 of 400 pixels from the left end, so the value becomes 0.25 × 100 = 25.
        rig.Engine.Input.FeedPointer(new Vector2(170, 480));
        rig.Engine.Input.FeedPointerDown();
        rig.Engine.Step(TestEngine.Frame);
        Assert.Equal(25f, slider.Value, 3);

        rig.PointerAt(new Vector2(570, 480)); // dragged past the right end
        Assert.Equal(100f, slider.Value);
        rig.Engine.Input.FeedPointerUp();
        rig.Engine.Step(TestEngine.Frame);

        // Half of the range must give half of the width: 200 of 400 pixels, starting at the
        // slider's left edge, 70. The pointer was released and moved away first, and ForceLayout
        // updates the rectangles without another frame.
        slider.Value = 50;
        rig.Engine.Input.FeedPointer(new Vector2(10, 10));
        UiSystem.Of(rig.Engine).ForceLayout();
        Assert.Equal(200f, fill.ScreenRect.Width, 3);
        Assert.Equal(70f, fill.ScreenRect.X, 3);
    }

    [Fact]
    public void Whole_numbers_round_the_value()
    {
        using var rig = new UiRig();
        var slider = rig.Widget("Page", Vector2.Zero, new Vector2(400, 40)).Add<UiSlider>();
        slider.WholeNumbers = true;
        slider.MaxValue = 12;
        // 0.3 / 12 adds three tenths of a step: 0.525 × 12 = 6.3, which rounds to 6.
        slider.NormalizedValue = 0.5f + 0.3f / 12;
        Assert.Equal(6f, slider.Value);
    }
}

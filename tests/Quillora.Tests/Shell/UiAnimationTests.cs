/*
 * Steps a bare engine by chosen times and checks two animations against worked values:
 * LoadingAnimation, which turns an object in steps, and ZoomAnimation, which enlarges an object
 * and lets it shrink back. The tests read the placement and also the components' own counters, so
 * renaming those fields breaks them.
 */
using System.Numerics;
using Quillora.Platform.Engine;
using Veltro.UI;

namespace Quillora.Tests.Shell;

public sealed class UiAnimationTests
{
    /// <summary>
    /// Brings the engine's angle into the range above -180 up to 180, as the expected values are
    /// written: 225 becomes -135.
    /// </summary>
    private static float AngleZ(SceneObject obj)
    {
        var z = obj.Placement.LocalEulerAngles.Z;
        return z > 180 ? z - 360 : z;
    }

    [Theory]
    [InlineData(true, new[] { 45f, 90f, 135f, 180f, -135f, -90f, -45f, 0f, 45f })]
    [InlineData(false, new[] { -45f, -90f, -135f, 180f, 135f, 90f, 45f, 0f, -45f })]
    public void The_spinner_steps_every_half_second_through_the_turn(bool inverse, float[] angles)
    {
        using var engine = ShellEngine.Create();
        var obj = engine.CreateObject("Spinner");
        var spinner = obj.Add<LoadingAnimation>();
        spinner.InverseDirection = inverse;
        // Eight steps of 45 degrees make a full turn; the ninth value shows that the count starts
        // over.
        foreach (var expected in angles)
        {
            engine.Advance(0.5);
            var off = (AngleZ(obj) - expected) % 360;
            // Measures the shorter way round, so that a rounding error at the half turn, -179.9999
            // against 180, counts as 0.0001 and not as nearly 360.
            Assert.True(MathF.Min(MathF.Abs(off), 360 - MathF.Abs(off)) < 1e-3, $"angle {AngleZ(obj)}, expected {expected}");
        }
    }

    [Fact]
    public void One_step_stays_at_zero_and_a_long_frame_advances_one_step_only()
    {
        using var engine = ShellEngine.Create();
        var single = engine.CreateObject("Single").Add<LoadingAnimation>();
        single.CountSteps = 1;
        var spinner = engine.CreateObject("Spinner").Add<LoadingAnimation>();
        engine.Step(0.3);
        engine.Step(0.3); // 0.6 s: one step, the excess dropped
        Assert.Equal(1, spinner._currentState);
        Assert.Equal(0f, spinner._currentTime);
        // If the 0.1 s excess had been kept, the total would still be below 0.5 s; the zero
        // checked above is what proves it was dropped.
        engine.Step(0.3);
        Assert.Equal(1, spinner._currentState);
        Assert.Equal(0, single._currentState);
        Assert.Equal(0f, AngleZ(single.Owner), 3);
    }

    [Fact]
    public void A_pulse_restarts_from_the_full_enlargement_and_a_second_long_frame_puts_it_back_to_rest()
    {
        using var engine = ShellEngine.Create();
        var obj = engine.CreateObject("Marker");
        obj.Placement.LocalScale = new Vector3(2, 2, 1);
        var zoom = obj.Add<ZoomAnimation>();
        Assert.Equal(new Vector3(2, 2, 1), zoom._baseLocalScale);

        zoom.StartAnim();
        Assert.Equal(new Vector3(3, 3, 1.5f), obj.Placement.LocalScale);
        // The scale goes from 3 towards 2: 3 - 0.25 * (3 - 2) = 2.75.
        engine.Step(0.25); // a quarter of the remaining difference goes
        Assert.Equal(2.75f, obj.Placement.LocalScale.X, 4);
        // Enlarges from the stored rest scale; starting from the current 2.75 would give 4.125.
        zoom.StartAnim();
        Assert.Equal(3f, obj.Placement.LocalScale.X, 4);
        engine.Clock.TimeScale = 6; // one 0.3 s step is then a 1.8 s frame of game time, clamped to 1: straight back to rest
        engine.Step(0.3);
        Assert.Equal(new Vector3(2, 2, 1), obj.Placement.LocalScale);
    }
}

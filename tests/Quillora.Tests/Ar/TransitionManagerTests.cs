/*
 * Tests the fade between two views, shared by TransitionManager and BlackMaskBehaviour. The
 * manager moves a cursor between 0 and 1 in real time and turns it into an opacity; the mask
 * stores that opacity, passes it to its material and decides on its visibility when no transition
 * runs. The constructor builds both on a bare engine, and the tests step it by chosen frame
 * lengths to check the cursor, the fade and the renderer.
 */
using Quillora.Ar;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

namespace Quillora.Tests.Ar;

/// <summary>The fade through black: its curve, its real-time clock and the mask's own visibility rule.</summary>
public sealed class TransitionManagerTests : IDisposable
{
    private readonly GameEngine _engine = new(new EngineLog { WriteToConsole = false });
    private readonly TransitionManager _transition;
    private readonly BlackMaskBehaviour _mask;
    private readonly MeshRenderer _maskRenderer;

    public TransitionManagerTests()
    {
        // The mask needs a renderer and a material before its behaviour is added, and it exists
        // before the manager, which finds it by itself.
        var mask = PrimitiveObjects.Create(_engine, PrimitiveShape.Quad, "BlackMask");
        _maskRenderer = mask.Get<MeshRenderer>()!;
        _maskRenderer.Material = Material.WithShader(ShaderRegistry.BlackMask, "Mask");
        _mask = mask.Add<BlackMaskBehaviour>();
        _transition = _engine.CreateObject("TransitionManager").Add<TransitionManager>();
        // One frame lets both components start before a test uses them.
        _engine.Step(1.0 / 60);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The rows cover each slope, the hold and its borders. Rising, 0.165 / 0.33 gives 0.5;
    /// falling, (0.99 - 0.825) / 0.33 gives 0.5 again; beyond 0.99 the opacity stays 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.165f, 0.5f)]
    [InlineData(0.3299f, 1f)]
    [InlineData(0.33f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.66f, 1f)]
    [InlineData(0.825f, 0.5f)]
    [InlineData(0.99f, 0f)]
    [InlineData(1f, 0f)]
    public void TheCurveRisesToPoint33HoldsToPoint66AndFallsToPoint99(float cursor, float opacity)
    {
        Assert.Equal(opacity, TransitionManager.Opacity(cursor), 3);
    }

    [Fact]
    public void AForwardTransitionFadesInHoldsAndFadesOutOverItsDurationAndEndsHidden()
    {
        Assert.Same(_mask, _transition.m_BlackMaskBehaviour);
        Assert.False(_maskRenderer.Visible);
        _transition.Play(false);
        var frame = 1.0 / 60;
        var samples = new List<(double Time, float Fade, bool Visible)>();
        var endedAt = -1;
        // The expected 1.5 seconds are 90 frames of 1/60; the limit of 100 ends the loop if the
        // transition never does.
        for (var i = 1; i <= 100 && endedAt < 0; i++)
        {
            _engine.Step(frame);
            if (_transition.mPlaying) samples.Add((i * frame, _mask.fadeFactor, _maskRenderer.Visible));
            else endedAt = i;
        }

        // The fade of frame i is the curve at the cursor before that frame's advance, (i − 1) / 90.
        foreach (var (time, fade, visible) in samples)
        {
            Assert.Equal(TransitionManager.Opacity((float)((time - frame) / 1.5)), fade, 3);
            // While a transition plays the mask is drawn at full black and even at opacity 0,
            // where its own rule would hide it.
            Assert.True(visible);
        }
        // The curve's borders in seconds: 0.33 * 1.5 = 0.495 and 0.66 * 1.5 = 0.99 for the hold,
        // and 0.99 * 1.5 = 1.485 for the clear end.
        Assert.All(samples.Where(s => s.Time - frame is > 0.495 and < 0.99), s => Assert.Equal(1f, s.Fade));
        Assert.All(samples.Where(s => s.Time - frame >= 1.485), s => Assert.Equal(0f, s.Fade, 3));
        // Adding 90 rounded steps may fall just short of 1, in which case one more frame is
        // needed.
        Assert.InRange(endedAt, 90, 91);
        Assert.Equal(1f, _transition.mTransitionCursor);
        Assert.False(_transition.InAR);
        Assert.Equal((false, 0f), (_maskRenderer.Visible, _mask.fadeFactor));
    }

    [Fact]
    public void ATransitionEndsOnTheFirstFrameAtWhichTheCursorReachesItsEnd()
    {
        // With 2 seconds and frames of 0.125 the cursor moves by 0.0625, which binary fractions
        // hold exactly: 15 frames give 0.9375 and the 16th gives 1, without rounding.
        _transition.transitionDuration = 2;
        _transition.Play(false);
        for (var i = 0; i < 15; i++) _engine.Step(0.125);
        Assert.True(_transition.mPlaying);
        _engine.Step(0.125);
        Assert.False(_transition.mPlaying);

        // Backwards starts at 1, where the forward run ended, and falls to 0.5 after 8 frames and
        // to 0 after 16.
        _transition.Play(true);
        Assert.Equal(1f, _transition.mTransitionCursor);
        for (var i = 0; i < 8; i++) _engine.Step(0.125);
        Assert.Equal(0.5f, _transition.mTransitionCursor);
        for (var i = 0; i < 8; i++) _engine.Step(0.125);
        Assert.False(_transition.mPlaying);
        Assert.Equal(0f, _transition.mTransitionCursor);
        Assert.True(_transition.InAR);
    }

    [Fact]
    public void ALongFrameAdvancesByOneSecondOnlyAndTheTimeScaleDoesNotStopIt()
    {
        _transition.Play(false);
        // A frame of 3 seconds counts as 1, so the cursor goes to 1 / 1.5, about 0.667, instead of
        // jumping to the end.
        _engine.Step(3);
        Assert.Equal(1 / 1.5f, _transition.mTransitionCursor, 5);

        _transition.mTransitionCursor = 0.1f;
        // With the time scale at 0 the engine's frame time is 0, yet the cursor still moves by
        // real time: 0.1 + 0.3 / 1.5 = 0.3.
        _engine.Clock.TimeScale = 0;
        _engine.Step(0.3);
        Assert.Equal(0.3f, _transition.mTransitionCursor, 5);
        Assert.Equal(0, _engine.Clock.FrameTime);
    }

    [Fact]
    public void PlayDuringARunningTransitionChangesNothingInEitherDirection()
    {
        _transition.Play(false);
        _engine.Step(0.3);
        var cursor = _transition.mTransitionCursor;
        // Neither call may restart the cursor or turn its direction while the first transition
        // runs.
        _transition.Play(true);
        _transition.Play(false);
        Assert.Equal((cursor, false), (_transition.mTransitionCursor, _transition.mBackward));
    }

    [Fact]
    public void InArHoldsUpToPoint66()
    {
        _transition.mTransitionCursor = 0.66f;
        Assert.True(_transition.InAR);
        _transition.mTransitionCursor = 0.6601f;
        Assert.False(_transition.InAR);
    }

    /// <summary>
    /// Hiding does not change the stored value: 0.01 and 0.985 are kept as set but not drawn, while
    /// 1.7 and -0.2 are first clamped to 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f, false)]
    [InlineData(-0.2f, 0f, false)]
    [InlineData(0.01f, 0.01f, false)]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.985f, 0.985f, false)]
    public void TheMaskClampsItsOpacityAndShowsItselfOnlyBetweenPoint02AndPoint98(float set, float stored, bool visible)
    {
        _mask.SetFadeFactor(set);
        _engine.Step(1.0 / 60);
        Assert.Equal(stored, _mask.fadeFactor);
        Assert.Equal(stored, _maskRenderer.Material!.GetFloatProperty(Material.AlphaProperty));
        Assert.Equal(visible, _maskRenderer.Visible);
    }

    [Fact]
    public void ADisabledMaskIsLeftAlone()
    {
        // An enabled mask would be visible from the first frame of a transition; a disabled one
        // must stay hidden.
        _mask.Enabled = false;
        _transition.Play(false);
        _engine.Step(0.5);
        Assert.Equal(0f, _mask.fadeFactor);
        Assert.False(_maskRenderer.Visible);
    }
}

using Quillora.Platform.Engine;
using Quillora.Platform.Ui;

namespace Quillora.Ar;

/// <summary>
/// Runs a fade through black between AR (cursor 0) and VR (cursor 1) on the real-time clock, so the engine's time
/// scale never stops it: the mask eases in until 0.33, stays opaque until 0.66 and eases out until 0.99.
/// Its per-frame step runs in the late step, after the mask's own rule, so a running transition decides the mask's
/// visibility: the mask stays drawn while fully opaque instead of letting the scene show through mid-fade.
/// </summary>
public class TransitionManager : Component
{
    /// <summary>End of the fade-in part of the cursor range.</summary>
    public const float FadeInEnd = 0.33f;

    /// <summary>Start of the fade-out part of the cursor range; also the last cursor that counts as AR.</summary>
    public const float FadeOutStart = 0.66f;

    /// <summary>Length of each fading part of the cursor range.</summary>
    public const float FadeLength = 0.33f;

    /// <summary>Longest frame a transition advances by, seconds, so a stall does not jump it.</summary>
    public const double MaximumStepSeconds = 1;

    /// <summary>The duration range the scene editor allows, seconds.</summary>
    public const float MinimumDuration = 0.1f, MaximumDuration = 5f;

    /// <summary>The app shows a single full-screen view (false: split stereo view); one flag for the whole process.</summary>
    public static bool isFullScreenMode = true;

    public float mTransitionCursor;
    public float mCurrentTime;
    public bool mPlaying;
    public bool mBackward;
    public BlackMaskBehaviour? m_BlackMaskBehaviour;
    public float transitionDuration = 1.5f;
    public UiCanvas? StereoViewDivider;

    private double _previousRealTime;

    /// <summary>True while the cursor is at most 0.66.</summary>
    public bool InAR => mTransitionCursor <= FadeOutStart;

    protected override void OnFirstFrame()
    {
        mTransitionCursor = 0;
        m_BlackMaskBehaviour = Engine.FindFirstOfType<BlackMaskBehaviour>();
        SetBlackMaskVisible(false, 0);
        _previousRealTime = Engine.Clock.RealTimeSinceStart;
        mCurrentTime = (float)_previousRealTime;
    }

    /// <summary>Starts a transition (backward from 1 when <paramref name="reverse"/>); ignored while one runs.</summary>
    public void Play(bool reverse)
    {
        if (mPlaying) return;
        mPlaying = true;
        mBackward = reverse;
        mTransitionCursor = reverse ? 1 : 0;
    }

    /// <summary>Shows the stereo view divider when the app is in split view.</summary>
    public void SetupMixedRealityMode()
    {
        if (!isFullScreenMode && StereoViewDivider is not null) StereoViewDivider.Enabled = true;
    }

    /// <summary>Shows or hides the mask and sets its opacity, when there is an enabled mask.</summary>
    public void SetBlackMaskVisible(bool visible, float fadeFactor)
    {
        if (m_BlackMaskBehaviour is not { IsAlive: true, Enabled: true } mask) return;
        if (mask.Get<Quillora.Platform.Rendering.MeshRenderer>() is { } renderer) renderer.Visible = visible;
        mask.SetFadeFactor(fadeFactor);
    }

    /// <summary>The mask's opacity at a cursor: smooth rise to 0.33, opaque to 0.66, smooth fall to 0.99.</summary>
    public static float Opacity(float cursor)
    {
        if (cursor < FadeInEnd) return Smooth(cursor / FadeLength);
        if (cursor < FadeOutStart) return 1;
        return 1 - Smooth((cursor - FadeOutStart) / FadeLength);
    }

    protected override void OnLateStep()
    {
        var now = Engine.Clock.RealTimeSinceStart;
        var dt = (float)Math.Clamp(now - _previousRealTime, 0, MaximumStepSeconds);
        _previousRealTime = now;
        mCurrentTime = (float)now;
        if (!mPlaying) return;

        SetBlackMaskVisible(true, Opacity(mTransitionCursor));
        var duration = Math.Clamp(transitionDuration, MinimumDuration, MaximumDuration);
        mTransitionCursor += (mBackward ? -dt : dt) / duration;
        if (mTransitionCursor <= 0 || mTransitionCursor >= 1)
        {
            mTransitionCursor = Math.Clamp(mTransitionCursor, 0, 1);
            mPlaying = false;
            SetBlackMaskVisible(false, 0);
        }
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return 3 * t * t - 2 * t * t * t;
    }
}

using Quillora.Platform.Engine;
using Quillora.Platform.Ui;

namespace Quillora.Ar;

/// <summary>
/// The VR button of an AR scene: switches the see-through stereo toggle behind the fade, and keeps the screen-space
/// controls out of the stereo view. A press raises <see cref="OnEnterVR"/> or <see cref="OnLeaveVR"/> (bound in scene
/// data to the transition) and switches the toggle once the mask is opaque, so the change itself is never seen; then
/// <see cref="OnVRShown"/> or <see cref="OnARShown"/> (bound to the full-screen flag and the stereo divider). A switch
/// made otherwise (Space, the back key) raises both events of its direction right after it. While in VR every enabled
/// screen-space canvas but those of <see cref="keepInVR"/> (drawn once per eye) is switched off, since a control drawn
/// across the split between the eyes is seen double; leaving VR switches them on again.
/// </summary>
public sealed class ArVrSwitch : Component
{
    /// <summary>Scene data: the toggle it switches.</summary>
    public ARVRToggle? toggle;

    /// <summary>Scene data: the transition whose opaque stretch covers the switch; without one the switch is immediate.</summary>
    public TransitionManager? transition;

    /// <summary>Scene data: screen-space canvases that stay in VR (the divider, the per-eye reticle and hints).</summary>
    public List<UiCanvas> keepInVR = new();

    /// <summary>Raised when a switch into VR begins.</summary>
    public UiEvent OnEnterVR { get; set; } = new();

    /// <summary>Raised when a switch back to AR begins.</summary>
    public UiEvent OnLeaveVR { get; set; } = new();

    /// <summary>Raised once the stereo view is shown.</summary>
    public UiEvent OnVRShown { get; set; } = new();

    /// <summary>Raised once the AR view is shown again.</summary>
    public UiEvent OnARShown { get; set; } = new();

    private readonly List<UiCanvas> _hidden = new();
    private bool _wasVR;
    private bool _pending;

    /// <summary>True while a pressed switch waits for the mask to be opaque.</summary>
    public bool IsSwitching => _pending;

    /// <summary>Starts a switch to the other mode (the VR button's operation); ignored while one is under way.</summary>
    public void Switch()
    {
        if (toggle is null || _pending) return;
        if (!toggle.IsInitialized())
        {
            toggle.ToggleMode();
            return;
        }
        (toggle.IsInVRMode() ? OnLeaveVR : OnEnterVR).Invoke();
        _pending = true;
        if (!MaskCoversView()) return;
        Complete();
    }

    protected override void OnFrame()
    {
        if (toggle is null) return;
        if (_pending && toggle.IsInVRMode() != _wasVR)
        {
            // Space or the back key got there first: that switch stands, the pressed one is dropped.
            _pending = false;
            _wasVR = toggle.IsInVRMode();
            Shown();
        }
        else if (_pending)
        {
            if (MaskCoversView()) Complete();
        }
        else if (toggle.IsInVRMode() != _wasVR)
        {
            // Switched without the button: the fade follows the change.
            _wasVR = toggle.IsInVRMode();
            (_wasVR ? OnEnterVR : OnLeaveVR).Invoke();
            Shown();
        }
        if (toggle.IsInVRMode()) HideScreenControls();
    }

    // Opaque, or no transition running to wait for (none bound, or it has ended).
    private bool MaskCoversView() =>
        transition is not { IsAlive: true, mPlaying: true } running
        || running.mTransitionCursor is >= TransitionManager.FadeInEnd and <= TransitionManager.FadeOutStart;

    private void Complete()
    {
        _pending = false;
        toggle!.ToggleMode();
        _wasVR = toggle.IsInVRMode();
        Shown();
    }

    private void Shown()
    {
        if (_wasVR)
        {
            HideScreenControls();
            OnVRShown.Invoke();
            return;
        }
        foreach (var canvas in _hidden)
            if (canvas.IsAlive) canvas.Enabled = true;
        _hidden.Clear();
        OnARShown.Invoke();
    }

    private void HideScreenControls()
    {
        foreach (var canvas in Engine.FindAllOfType<UiCanvas>())
        {
            if (canvas.RenderMode == CanvasRenderMode.WorldSpace || !canvas.Enabled || keepInVR.Contains(canvas)) continue;
            canvas.Enabled = false;
            _hidden.Add(canvas);
        }
    }
}

using Quillora.Platform.Animation;
using Quillora.Platform.Engine;
using Quillora.Platform.Tracking;

namespace Quillora.Ar;

/// <summary>
/// Holds the model in its "bite" state while the page's virtual button is covered and returns it to "none" when
/// the hand leaves.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Scene data and downloaded packs name this component by this name.")]
public class vb_animandaudio : Component, IVirtualButtonHandler
{
    /// <summary>State played while the button is covered.</summary>
    public const string PressedState = "bite";

    /// <summary>State played while the button is free.</summary>
    public const string ReleasedState = "none";

    public SceneObject? vbBtnObj;
    public StateAnimator? ARanimation;

    protected override void OnFirstFrame()
    {
        var button = vbBtnObj?.Get<VirtualButton>();
        if (button is null)
        {
            Log.Warning($"vb_animandaudio on \"{Owner.Path}\": vbBtnObj {(vbBtnObj is null ? "is not set" : $"\"{vbBtnObj.Path}\" has no virtual button")}");
            return;
        }
        if (ARanimation is null) Log.Warning($"vb_animandaudio on \"{Owner.Path}\": ARanimation is not set");
        button.AddHandler(this);
    }

    /// <summary>Switches the animator to "bite".</summary>
    public void OnButtonPressed(VirtualButton button)
    {
        ARanimation?.SwitchTo(PressedState);
        Log.Info("Button pressed");
    }

    /// <summary>Switches the animator to "none".</summary>
    public void OnButtonReleased(VirtualButton button)
    {
        ARanimation?.SwitchTo(ReleasedState);
        Log.Info("Button released");
    }
}

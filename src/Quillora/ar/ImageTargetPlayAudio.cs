using Quillora.Platform.Animation;
using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Tracking;

namespace Quillora.Ar;

/// <summary>
/// On a page target: a press of the page's virtual button plays the page's sound from the start; every found plays a
/// clip drawn at random from <c>animClip</c> on the page's animation; lost writes "lost".
/// </summary>
public class ImageTargetPlayAudio : Component, IVirtualButtonHandler
{
    public AudioSource? audioSource;
    public List<TransformClip> animClip = new();
    public ClipAnimation? animations;
    public VirtualButton? vrb;
    public TargetEventHandler? mTrackableBehaviour;

    protected override void OnFirstFrame()
    {
        vrb = Owner.FindFirstBelow<VirtualButton>();
        vrb?.AddHandler(this);
        animations = Owner.FindFirstBelow<ClipAnimation>();
        audioSource = Owner.FindFirstBelow<AudioSource>();
        mTrackableBehaviour = Owner.Get<TargetEventHandler>();
        if (mTrackableBehaviour is not null)
        {
            mTrackableBehaviour.TargetFoundEvent.AddListener(TargetFound);
            mTrackableBehaviour.TargetLostEvent.AddListener(TargetLost);
        }
    }

    public void TargetFound()
    {
        if (animations is null || animClip.Count == 0) return;
        var clip = animClip[Random.Shared.Next(animClip.Count)];
        animations.Play(clip.Name);
    }

    public void TargetLost() => Log.Info("lost");

    public void OnButtonPressed(VirtualButton button) => audioSource?.PlayFromStart();

    public void OnButtonReleased(VirtualButton button)
    {
    }
}

using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Tracking;

namespace Quillora.Ar;

/// <summary>Plays the page's sound from the start each time its virtual button is pressed.</summary>
public class AudioPlayerVRB : Component, IVirtualButtonHandler
{
    public AudioSource? audioSource;
    public VirtualButton? vrb;

    protected override void OnFirstFrame()
    {
        vrb = Owner.FindFirstBelow<VirtualButton>();
        vrb?.AddHandler(this);
        audioSource = Owner.FindFirstBelow<AudioSource>();
    }

    public void OnButtonPressed(VirtualButton button) => audioSource?.PlayFromStart();

    public void OnButtonReleased(VirtualButton button)
    {
    }
}

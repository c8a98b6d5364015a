namespace Quillora.Platform.Audio;

/// <summary>The output with no sound card (CI, headless): nothing sounds; sources still advance by game time.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public bool IsAudible => false;

    public void Update(AudioSource source)
    {
    }

    public void Forget(AudioSource source)
    {
    }
}

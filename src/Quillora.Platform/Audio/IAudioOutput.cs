namespace Quillora.Platform.Audio;

/// <summary>
/// Where sources sound. Playback positions advance by game time in the sources themselves, so every behaviour is
/// the same with a sound card and without one; an output only follows them. Called on the main thread.
/// </summary>
public interface IAudioOutput
{
    /// <summary>True when sound really reaches a device.</summary>
    bool IsAudible { get; }

    /// <summary>Every frame for each live source (playing or not), after its position advanced.</summary>
    void Update(AudioSource source);

    /// <summary>The source was deactivated or removed: stop and release what it held.</summary>
    void Forget(AudioSource source);
}

using Quillora.Platform.Engine;

namespace Quillora.Platform.Audio;

/// <summary>The engine's audio: the output the sources follow (silent until the host sets a real one).</summary>
public sealed class AudioSystem
{
    private AudioSystem()
    {
    }

    /// <summary>The engine's audio system, made the first time it is asked for.</summary>
    public static AudioSystem Of(GameEngine engine) => engine.Services.GetOrCreate(() => new AudioSystem());

    /// <summary>The output; <see cref="SilentAudioOutput"/> until the host sets its device.</summary>
    public IAudioOutput Output { get; set; } = new SilentAudioOutput();

    /// <summary>Loudness multiplier for every source, 0..1.</summary>
    public float MasterVolume { get; set; } = 1f;
}

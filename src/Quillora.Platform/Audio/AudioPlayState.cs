namespace Quillora.Platform.Audio;

/// <summary>Where an audio source stands.</summary>
public enum AudioPlayState
{
    /// <summary>Never played, stopped, or played to its end: the next play starts at the beginning.</summary>
    Stopped,

    Playing,

    /// <summary>Paused: the next play resumes at the paused position.</summary>
    Paused,
}

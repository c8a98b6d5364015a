namespace Quillora.Platform.Engine;

/// <summary>
/// A scene being loaded in the background. The switch happens at the end of the first frame where loading has
/// finished and <see cref="AllowSwitch"/> is true.
/// </summary>
public sealed class SceneLoad : IPendingOperation
{
    internal SceneLoad(string name) => SceneName = name;

    public string SceneName { get; }

    /// <summary>When false, the scene stays loaded but does not replace the current one.</summary>
    public bool AllowSwitch { get; set; } = true;

    /// <summary>0 while reading, 0.9 once read and waiting for the switch, 1 once switched in.</summary>
    public double Progress { get; internal set; }

    /// <summary>True once switched in, or once it failed.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The error text when the scene could not be loaded.</summary>
    public string? Error { get; internal set; }

    internal ISceneSource? Source { get; set; }

    internal Task<object?>? Preparing { get; set; }
}

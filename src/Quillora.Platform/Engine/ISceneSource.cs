namespace Quillora.Platform.Engine;

/// <summary>
/// Where a named scene comes from. <see cref="Prepare"/> may run on a background thread (reading and checking data);
/// <see cref="Build"/> runs on the main thread and creates the objects into the new scene.
/// </summary>
public interface ISceneSource
{
    string Name { get; }

    /// <summary>Reads and checks the scene; throws with a clear message naming what is wrong.</summary>
    object? Prepare();

    /// <summary>Creates the scene's objects from what <see cref="Prepare"/> returned.</summary>
    void Build(GameEngine engine, object? prepared);
}

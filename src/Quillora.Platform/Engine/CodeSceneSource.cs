namespace Quillora.Platform.Engine;

/// <summary>A scene built by code (tests, generated demo scenes).</summary>
public sealed class CodeSceneSource(string name, Action<GameEngine> build) : ISceneSource
{
    public string Name { get; } = name;

    public object? Prepare() => null;

    public void Build(GameEngine engine, object? prepared) => build(engine);
}

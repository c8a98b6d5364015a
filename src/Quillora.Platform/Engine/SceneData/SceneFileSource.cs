namespace Quillora.Platform.Engine.SceneData;

/// <summary>A scene read from a scene-data file; reading and checking happen in the background load.</summary>
public sealed class SceneFileSource : ISceneSource
{
    private readonly string _path;
    private readonly ComponentRegistry _registry;
    private readonly IAssetResolver? _assets;

    public SceneFileSource(string name, string path, ComponentRegistry registry, IAssetResolver? assets = null)
    {
        Name = name;
        _path = path;
        _registry = registry;
        _assets = assets;
    }

    public string Name { get; }

    public object? Prepare() => SceneDataReader.ReadFile(_path, _registry);

    public void Build(GameEngine engine, object? prepared) =>
        SceneBuilder.Build(engine, (List<ObjectNode>)prepared!, Path.GetFileName(_path), _assets);

    /// <summary>Registers every "*.json" file of a folder as a scene named after the file.</summary>
    public static void RegisterFolder(GameEngine engine, string folder, IAssetResolver? assets = null)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            engine.Scenes.Register(new SceneFileSource(Path.GetFileNameWithoutExtension(file), file, engine.Registry, assets));
    }
}

namespace Quillora.Platform.Delivery;

/// <summary>
/// How each asset type of a pack ("texture", "audio", "material", "model", "animation"...) becomes an object.
/// Subsystems register their own loaders; a pack can name only a registered type. Loaders run on a worker thread
/// and must not touch scene objects.
/// </summary>
public sealed class AssetLoaders
{
    private readonly Dictionary<string, (Type Result, Func<AssetLoadContext, object> Load)> _loaders = new(StringComparer.Ordinal);

    /// <summary>Registers the loader of one asset type name.</summary>
    public void Register<T>(string typeName, Func<AssetLoadContext, T> load) where T : class =>
        _loaders[typeName] = (typeof(T), c => load(c));

    public bool Knows(string typeName) => _loaders.ContainsKey(typeName);

    /// <summary>The .NET type a registered asset type loads as.</summary>
    public Type? ResultType(string typeName) => _loaders.TryGetValue(typeName, out var l) ? l.Result : null;

    internal object Load(string typeName, AssetLoadContext context) =>
        _loaders.TryGetValue(typeName, out var l)
            ? l.Load(context)
            : throw new ContentDeliveryException($"asset \"{context.Key}\" has the type \"{typeName}\", which this app does not load");
}

/// <summary>What a loader gets: the asset's key, its verified local file, and a way to load the assets it refers to.</summary>
public sealed class AssetLoadContext
{
    private readonly Func<string, Type, object> _resolve;

    internal AssetLoadContext(string label, string key, string path, Func<string, Type, object> resolve)
    {
        Label = label;
        Key = key;
        Path = path;
        _resolve = resolve;
    }

    public string Label { get; }

    public string Key { get; }

    /// <summary>The verified file in the device cache.</summary>
    public string Path { get; }

    /// <summary>Another asset of the same pack by key (a material's texture, for example).</summary>
    public T Resolve<T>(string key) where T : class => (T)_resolve(key, typeof(T));
}

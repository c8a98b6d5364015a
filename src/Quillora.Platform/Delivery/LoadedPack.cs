using Quillora.Platform.Engine.SceneData;
using Quillora.Platform.Rendering;

namespace Quillora.Platform.Delivery;

/// <summary>
/// A pack read from the device cache: its manifest, its checked object data and its assets, loaded once.
/// Doubles as the asset resolver of the pack's scene data. Assets load on a worker thread; the lock keeps the
/// main thread's look-ups safe meanwhile. Its scene data is read and built under the pack rules: designer fields
/// only, its own assets only, bounded sizes; assets referring to each other in a circle are refused.
/// </summary>
internal sealed class LoadedPack : IPackAssetResolver
{
    /// <summary>Assets in one manifest at most.</summary>
    public const int MaxAssets = 4096;

    /// <summary>Bytes of a manifest at most.</summary>
    public const long MaxManifestBytes = 1L << 20;

    /// <summary>How deep assets may refer to assets (a material to its texture is one step).</summary>
    public const int MaxReferenceDepth = 8;

    /// <summary>Decoding ahead uses at most one core in this many, leaving the rest to the frame and to other loads.</summary>
    private const int AheadShareOfCores = 2;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PackAsset> _byKey;
    private readonly Dictionary<string, string> _paths;
    private readonly AssetLoaders _loaders;

    private LoadedPack(PackManifest manifest, List<ObjectNode> objects, Dictionary<string, string> paths, AssetLoaders loaders, string source)
    {
        Manifest = manifest;
        Objects = objects;
        _paths = paths;
        _loaders = loaders;
        Source = source;
        _byKey = manifest.Assets.ToDictionary(a => a.Key, StringComparer.Ordinal);
    }

    public PackManifest Manifest { get; }

    public List<ObjectNode> Objects { get; }

    /// <summary>The pack's label and its manifest's name in the catalogue, for error messages.</summary>
    public string Source { get; }

    /// <summary>Reads a pack whose files are all verified in the cache (file name → local path) and loads its assets.</summary>
    public static LoadedPack Read(string label, IReadOnlyDictionary<string, string> files, ComponentRegistry registry, AssetLoaders loaders)
    {
        var manifestName = files.Keys.FirstOrDefault(n => n == PackManifest.FileName || n.EndsWith("/" + PackManifest.FileName, StringComparison.Ordinal))
            ?? throw new ContentDeliveryException($"the pack \"{label}\" has no {PackManifest.FileName}");
        var folder = manifestName.Length > PackManifest.FileName.Length ? manifestName[..^PackManifest.FileName.Length] : "";
        if (new FileInfo(files[manifestName]).Length > MaxManifestBytes)
            throw new ContentDeliveryException($"{manifestName}: the manifest is larger than {MaxManifestBytes} bytes");
        var manifest = PackManifest.Parse(File.ReadAllText(files[manifestName]), manifestName);
        if (manifest.Assets.Count > MaxAssets)
            throw new ContentDeliveryException($"{manifestName}: more than {MaxAssets} assets");
        if (manifest.Label != label) throw new ContentDeliveryException($"{manifestName}: the manifest is for \"{manifest.Label}\", not \"{label}\"");

        string LocalPath(string relative, string what)
        {
            var name = folder + relative;
            return files.TryGetValue(name, out var path) ? path : throw new ContentDeliveryException($"{manifestName}: {what} \"{relative}\" is not a file of the pack");
        }

        var paths = manifest.Assets.ToDictionary(a => a.Key, a => LocalPath(a.File, $"asset \"{a.Key}\": file"), StringComparer.Ordinal);
        foreach (var a in manifest.Assets)
            if (!loaders.Knows(a.Type)) throw new ContentDeliveryException($"{manifestName}: asset \"{a.Key}\" has the type \"{a.Type}\", which this app does not load");
        var objects = manifest.Objects is null
            ? new List<ObjectNode>()
            : SceneDataReader.ReadFile(LocalPath(manifest.Objects, "object file"), registry, SceneDataRules.ForPack(label), $"pack \"{label}\" ({folder + manifest.Objects})");
        var pack = new LoadedPack(manifest, objects, paths, loaders, $"pack \"{label}\" ({manifestName})");
        // Assets decode independently (a material waits for its texture through Load), so they load side by side.
        try
        {
            Parallel.ForEach(manifest.Assets, a => pack.Load(a.Key));
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            // The first failure in manifest order, as a sequential load would have reported it.
            throw e.InnerExceptions.OfType<ContentDeliveryException>().FirstOrDefault() ?? e.InnerExceptions[0];
        }
        pack.DecodedAhead = pack.DecodeTexturesAhead();
        return pack;
    }

    /// <summary>Finishes when every texture a material of the pack draws has its pixels (decoded ahead or by an earlier first read).</summary>
    public Task DecodedAhead { get; private set; } = Task.CompletedTask;

    /// <summary>Keys of the assets another asset of the pack refers to (a material's texture).</summary>
    private readonly HashSet<string> _referredTo = new(StringComparer.Ordinal);

    /// <summary>
    /// Textures were only checked at load; the pixels of those a material draws are decoded on worker threads now, so
    /// a first draw rarely has to wait for one, the largest first, then in manifest order (the order the objects
    /// first use them). A texture no material refers to (a page's printed picture, which the tracker knows by its
    /// stored features) is decoded only when something reads it: decoded ahead, it stayed in memory undrawn, and
    /// the book's six print-size pages at once were most of the load's peak.
    /// </summary>
    private Task DecodeTexturesAhead()
    {
        List<Texture2D> textures;
        lock (_gate) textures = Manifest.Assets.Where(a => _referredTo.Contains(a.Key)).Select(a => _assets.GetValueOrDefault(a.Key)).OfType<Texture2D>()
            .Where(t => !t.IsDecoded).OrderByDescending(t => (long)t.Width * t.Height).ToList();
        if (textures.Count == 0) return Task.CompletedTask;
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / AheadShareOfCores) };
        return Task.Run(() => Parallel.ForEach(textures, options, t => t.DecodeAhead()));
    }

    public string PackLabel => Manifest.Label;

    public string FileOf(string key) =>
        _paths.TryGetValue(key, out var path) ? path : throw new ContentDeliveryException($"{Source}: there is no asset \"{key}\"");

    /// <summary>The loaded asset of a key (loading it on first use).</summary>
    public object Load(string key) => Load(key, []);

    /// <summary>Loads an asset on behalf of the chain of assets that refer to it, refusing a chain that comes back on itself.</summary>
    private object Load(string key, string[] chain)
    {
        lock (_gate)
        {
            if (chain.Length > 0) _referredTo.Add(key);
            if (_assets.TryGetValue(key, out var loaded)) return loaded;
        }
        if (!_byKey.TryGetValue(key, out var asset)) throw new ContentDeliveryException($"{Source}: there is no asset \"{key}\"");
        if (chain.Contains(key, StringComparer.Ordinal))
            throw new ContentDeliveryException($"{Source}: assets refer to each other in a circle: {string.Join(" → ", chain.SkipWhile(k => k != key).Append(key).Select(k => $"\"{k}\""))}");
        if (chain.Length >= MaxReferenceDepth)
            throw new ContentDeliveryException($"{Source}: asset \"{key}\" is referred to through more than {MaxReferenceDepth} assets");
        string[] inner = [.. chain, key];
        var context = new AssetLoadContext(Manifest.Label, key, _paths[key], (k, t) => Resolve(k, t, inner));
        object value;
        try
        {
            value = _loaders.Load(asset.Type, context);
        }
        catch (Exception e) when (e is not ContentDeliveryException)
        {
            throw new ContentDeliveryException($"{Source}: asset \"{key}\" ({asset.File}) cannot be loaded: {e.Message}", e);
        }
        lock (_gate)
        {
            _assets.TryAdd(key, value);
            return _assets[key];
        }
    }

    public object Resolve(string key, Type wanted) => Resolve(key, wanted, []);

    private object Resolve(string key, Type wanted, string[] chain)
    {
        var name = ContentKey.TrySplit(key, out var label, out var inner) && label == Manifest.Label ? inner : key;
        var value = Load(name, chain);
        return wanted.IsInstanceOfType(value)
            ? value
            : throw new ContentDeliveryException($"asset \"{key}\" is a {value.GetType().Name}, not a {wanted.Name}");
    }

    public IEnumerable<ResourceLocation> Locations() =>
        Objects.Select(o => new ResourceLocation(Manifest.Label, o.Name, ResourceKind.Object, "object"))
            .Concat(Manifest.Assets.Select(a => new ResourceLocation(Manifest.Label, a.Key, ResourceKind.Asset, a.Type)));
}

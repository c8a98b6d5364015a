using System.Collections;
using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Engine.SceneData;

namespace Quillora.Platform.Delivery;

/// <summary>
/// The content-delivery service as scenes use it: on top of the download service, it turns a label's cached pack into
/// object templates (built once, kept detached) and assets, and creates copies in the scene. Reading and decoding run
/// on worker threads; templates are built and copies made on the main thread, so every handle finishes in a frame.
/// Missing files are downloaded first.
/// </summary>
public sealed class ContentLibrary
{
    /// <summary>Copies of one pack's objects alive in the scene at most: a pack whose objects copy themselves would otherwise grow without end.</summary>
    public const int MaxLiveCopies = 1024;

    private readonly GameEngine _engine;
    private readonly Dictionary<string, List<SceneObject>> _copies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<LoadedPack>> _packs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<SceneObject>> _templates = new(StringComparer.Ordinal);

    public ContentLibrary(GameEngine engine, ContentDeliveryService service, AssetLoaders? loaders = null)
    {
        _engine = engine;
        Service = service;
        Loaders = loaders ?? engine.Services.GetOrCreate(() => new AssetLoaders());
        engine.Services.Set(this);
        engine.Services.Set<Video.IVideoFileSource>(new ServerVideoFiles(service));
    }

    /// <summary>The content library installed on an engine, or null.</summary>
    public static ContentLibrary? Of(GameEngine engine) => engine.Services.Find<ContentLibrary>();

    public ContentDeliveryService Service { get; }

    public AssetLoaders Loaders { get; }

    public DeliveryOperation<ContentCatalogue> Initialize() => Service.Initialize();

    public DeliveryOperation<long> GetDownloadSize(string label) => Service.GetDownloadSize(label);

    public DeliveryOperation<IReadOnlyList<string>> DownloadDependencies(string label) => Service.DownloadDependencies(label);

    /// <summary>Every top-level object template of a label in pack order; <paramref name="perObject"/> sees each as it is ready.</summary>
    public DeliveryOperation<IReadOnlyList<SceneObject>> LoadAllObjects(string label, Action<SceneObject>? perObject = null) =>
        OnMainThread<IReadOnlyList<SceneObject>>(PackOf(label), pack =>
        {
            var templates = TemplatesOf(label, pack);
            if (perObject is not null)
                foreach (var t in templates) perObject(t);
            return templates;
        });

    /// <summary>One object template by key: "Label/Name", or a bare label for the first object of that pack.</summary>
    public DeliveryOperation<SceneObject> LoadObject(string key)
    {
        var (label, name) = ContentKey.TrySplit(key, out var l, out var n) ? (l, n) : (key, null);
        return OnMainThread(PackOf(label), pack =>
        {
            var templates = TemplatesOf(label, pack);
            return (name is null ? templates.FirstOrDefault() : templates.FirstOrDefault(t => t.Name == name))
                ?? throw new ContentDeliveryException($"there is no object \"{key}\"");
        });
    }

    /// <summary>Every loadable object and asset of a label: objects first, in pack order, then assets.</summary>
    public DeliveryOperation<IReadOnlyList<ResourceLocation>> LoadResourceLocations(string label) =>
        OnMainThread<IReadOnlyList<ResourceLocation>>(PackOf(label), pack => pack.Locations().ToList());

    /// <summary>A copy of the object at a location (no parent unless given); fails for an asset location.</summary>
    public DeliveryOperation<SceneObject> CreateInstance(ResourceLocation location, SceneObject? parent = null) =>
        location.Kind == ResourceKind.Object
            ? CreateInstance(location.PrimaryKey, parent, null, null)
            : DeliveryOperation<SceneObject>.Failed($"\"{location.PrimaryKey}\" is a {location.AssetType}, not an object");

    /// <summary>A copy of a referenced object, optionally at a world position and rotation.</summary>
    public DeliveryOperation<SceneObject> CreateInstance(AssetReference reference, SceneObject? parent = null, Vector3? position = null, Quaternion? rotation = null) =>
        reference.RuntimeKeyIsValid
            ? CreateInstance(reference.RuntimeKey, parent, position, rotation)
            : DeliveryOperation<SceneObject>.Failed($"the reference \"{reference.RuntimeKey}\" is not of the form Label/Name");

    /// <summary>The asset a reference names, as <typeparamref name="T"/> (a material, a clip...).</summary>
    public DeliveryOperation<T> LoadAsset<T>(AssetReference reference) where T : class
    {
        if (!ContentKey.TrySplit(reference.RuntimeKey, out var label, out var name))
            return DeliveryOperation<T>.Failed($"the reference \"{reference.RuntimeKey}\" is not of the form Label/Name");
        return OnMainThread(PackOf(label), pack => (T)pack.Resolve(name, typeof(T)));
    }

    private DeliveryOperation<SceneObject> CreateInstance(string key, SceneObject? parent, Vector3? position, Quaternion? rotation)
    {
        ContentKey.TrySplit(key, out var label, out var name);
        return OnMainThread(PackOf(label), pack =>
        {
            var template = TemplatesOf(label, pack).FirstOrDefault(t => t.Name == name)
                ?? throw new ContentDeliveryException($"there is no object \"{key}\"");
            if (!_copies.TryGetValue(label, out var live)) _copies[label] = live = new List<SceneObject>();
            live.RemoveAll(c => !c.IsAlive);
            if (live.Count >= MaxLiveCopies)
                throw new ContentDeliveryException($"the pack \"{label}\" already has {MaxLiveCopies} copies in the scene, so \"{key}\" is not copied again");
            var copy = _engine.CopyObject(template, parent);
            live.Add(copy);
            if (position is { } p) copy.Placement.Position = p;
            if (rotation is { } r) copy.Placement.Rotation = r;
            return copy;
        });
    }

    /// <summary>The pack of a label read once: downloaded where needed, read and its assets loaded on a worker thread.</summary>
    private Task<LoadedPack> PackOf(string label)
    {
        lock (_packs)
        {
            if (_packs.TryGetValue(label, out var known) && !known.IsFaulted && !known.IsCanceled) return known;
            var reading = Task.Run(async () =>
            {
                var download = Service.DownloadDependencies(label);
                await download.Task.ConfigureAwait(false);
                if (download.Status != DeliveryStatus.Succeeded)
                    throw download.OperationException ?? new ContentDeliveryException($"the pack \"{label}\" could not be fetched");
                var entry = Service.Catalogue?.Find(label) ?? throw new ContentDeliveryException($"Unknown content label \"{label}\"");
                if (Service.Cache.Refused.ReasonFor(entry) is { } reason)
                    throw new ContentDeliveryException($"the pack \"{label}\" was refused before: {reason}");
                var files = entry.Files.ToDictionary(f => f.Name, f => Service.GetVerifiedPath(label, f.Name), StringComparer.Ordinal);
                try
                {
                    return LoadedPack.Read(label, files, _engine.Registry, Loaders);
                }
                catch (Exception e) when (e is ContentDeliveryException or SceneDataException or IOException or UnauthorizedAccessException)
                {
                    Refuse(label, e);
                    throw;
                }
            });
            _packs[label] = reading;
            return reading;
        }
    }

    /// <summary>The pack of a label if it has been read without fault, else null; for benchmarks and diagnostics.</summary>
    internal LoadedPack? PackIfRead(string label)
    {
        lock (_packs) return _packs.TryGetValue(label, out var known) && known.IsCompletedSuccessfully ? known.Result : null;
    }

    private IReadOnlyList<SceneObject> TemplatesOf(string label, LoadedPack pack)
    {
        if (_templates.TryGetValue(label, out var known)) return known;
        IReadOnlyList<SceneObject> built;
        try
        {
            built = SceneBuilder.Build(_engine, pack.Objects, pack.Source, pack, attach: false);
        }
        catch (Exception e) when (e is SceneDataException or ContentDeliveryException)
        {
            Refuse(label, e);
            lock (_packs) _packs.Remove(label);
            throw;
        }
        _templates[label] = built;
        return built;
    }

    /// <summary>A pack that failed to load is remembered as refused, with the reason, until its files change.</summary>
    private void Refuse(string label, Exception why)
    {
        if (Service.Catalogue?.Find(label) is not { } entry) return;
        Service.Cache.Refused.Refuse(entry, why.Message);
        _engine.Log.Error($"the pack \"{label}\" cannot be loaded and is refused until it changes: {why.Message}");
    }

    /// <summary>A handle that waits for the pack, then finishes on the main thread with <paramref name="finish"/>'s result.</summary>
    private DeliveryOperation<T> OnMainThread<T>(Task<LoadedPack> pack, Func<LoadedPack, T> finish)
    {
        var op = new DeliveryOperation<T>();
        _engine.Routines.Start(null, Finish());
        return op;

        IEnumerator Finish()
        {
            yield return pack;
            if (!pack.IsCompletedSuccessfully)
            {
                op.Fail(pack.Exception?.GetBaseException() ?? new ContentDeliveryException("the pack could not be read"));
                yield break;
            }
            try
            {
                op.Succeed(finish(pack.Result));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Whatever a pack's data provokes ends the handle as failed: a caller waiting on it must never hang.
                op.Fail(e);
            }
        }
    }
}

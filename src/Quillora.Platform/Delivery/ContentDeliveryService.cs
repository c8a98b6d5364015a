using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Quillora.Platform.Web;

namespace Quillora.Platform.Delivery;

/// <summary>
/// Content packs by label: reads the catalogue from the server (or the cached one when the server cannot give it),
/// tells how much a label still needs, downloads a label's files verified into the device cache, and hands out
/// the local paths of verified files. Loading the files' objects is left to the layer above.
/// </summary>
public sealed class ContentDeliveryService : IDisposable
{
    /// <summary>How often a running download copies the file transfer's progress into its handle.</summary>
    private static readonly TimeSpan ProgressInterval = TimeSpan.FromMilliseconds(50);

    private readonly WebRequester _requester;
    private readonly Uri _server;
    private readonly ConcurrentDictionary<string, SemaphoreSlim> _fileGates = new(StringComparer.Ordinal);
    private readonly Lock _initGate = new();
    private DeliveryOperation<ContentCatalogue>? _initialize;
    private volatile ContentCatalogue? _catalogue;

    public ContentDeliveryService(ContentDeliverySettings settings)
    {
        Settings = settings;
        // File names are relative to the root folder, so the root must end with "/" or its last segment would be dropped.
        _server = Device.ContentAddresses.AsBase(settings.ServerAddress);
        Cache = new DeviceCache(settings.CacheFolder);
        _requester = new WebRequester(new WebRequestSettings { Timeout = settings.Timeout, MaxMemoryBytes = ContentCatalogue.MaxBytes, RedirectsWithin = _server });
    }

    /// <summary>The settings this service was made with.</summary>
    public ContentDeliverySettings Settings { get; }

    /// <summary>The device cache the files go into.</summary>
    public DeviceCache Cache { get; }

    /// <summary>The catalogue in use; null until initialised.</summary>
    public ContentCatalogue? Catalogue => _catalogue;

    /// <summary>True once a catalogue is in use.</summary>
    public bool IsInitialized => _catalogue is not null;

    /// <summary>Where the catalogue in use came from.</summary>
    public CatalogueSource CatalogueSource { get; private set; }

    /// <summary>Why the server's catalogue was not used, when the cached one is; else empty.</summary>
    public string CatalogueWarning { get; private set; } = "";

    /// <summary>
    /// Reads the catalogue: from the server, saving it in the cache; from the cache when the server cannot be
    /// reached or gives a bad one. Then checks the cached files against it. Calling it again returns the same
    /// handle, unless the earlier one failed.
    /// </summary>
    public DeliveryOperation<ContentCatalogue> Initialize()
    {
        lock (_initGate)
        {
            if (_initialize is null || _initialize.Status == DeliveryStatus.Failed)
                _initialize = DeliveryOperation<ContentCatalogue>.Run(InitializeCoreAsync);
            return _initialize;
        }
    }

    /// <summary>
    /// Bytes still to fetch for a label: 0 when every file is cached and verified. Once initialised the handle is
    /// finished when this returns; before that it finishes with initialisation (which it starts).
    /// </summary>
    public DeliveryOperation<long> GetDownloadSize(string label)
    {
        if (_catalogue is { } catalogue)
        {
            try
            {
                return DeliveryOperation<long>.Completed(MissingFiles(catalogue, label).Sum(f => f.Size));
            }
            catch (Exception e) when (e is ContentDeliveryException or IOException or UnauthorizedAccessException)
            {
                return DeliveryOperation<long>.Failed(e.Message);
            }
        }
        return DeliveryOperation<long>.Run(async _ =>
        {
            var ready = await EnsureInitializedAsync().ConfigureAwait(false);
            return MissingFiles(ready, label).Sum(f => f.Size);
        });
    }

    /// <summary>
    /// Downloads every file of a label that is not cached and verified. Progress is the fraction of those bytes on hand.
    /// Each file is checked for size and SHA-256 before it enters the cache; an interrupted file resumes next time.
    /// The result is the local paths of all the label's files, in catalogue order.
    /// </summary>
    public DeliveryOperation<IReadOnlyList<string>> DownloadDependencies(string label) =>
        DeliveryOperation<IReadOnlyList<string>>.Run(op => DownloadCoreAsync(op, label));

    /// <summary>The local path of a verified file of a label's pack; throws <see cref="ContentDeliveryException"/> when it is not cached.</summary>
    public string GetVerifiedPath(string label, string fileName) =>
        TryGetVerifiedPath(label, fileName, out var path)
            ? path
            : throw new ContentDeliveryException($"\"{fileName}\" of \"{label}\" is not in the cache");

    /// <summary>The local path of a verified file of a label's pack, or false when unknown or not cached.</summary>
    public bool TryGetVerifiedPath(string label, string fileName, [NotNullWhen(true)] out string? path)
    {
        path = null;
        var file = _catalogue?.Find(label)?.Files.FirstOrDefault(f => f.Name == fileName);
        if (file is null || !Cache.IsVerified(file))
            return false;
        path = Cache.PathOf(file);
        return true;
    }

    /// <summary>
    /// A file of the content server by its address, for a video streamed from it. The address must lie under the
    /// server's base and name a file the catalogue lists (a pack's file or companion video), so it is verified (size
    /// and SHA-256) like any pack file; it
    /// goes into the cache, and a verified copy already there is used at once. Any other address fails the handle
    /// without a request. The result is the local path.
    /// </summary>
    public DeliveryOperation<string> FetchServerFile(string address)
    {
        if (RelativeToServer(address) is not { } name)
            return DeliveryOperation<string>.Failed($"\"{address}\" is not an address of the content server {_server}");
        return DeliveryOperation<string>.Run(async op =>
        {
            var catalogue = await EnsureInitializedAsync().ConfigureAwait(false);
            var (pack, file) = catalogue.Packs.SelectMany(p => p.Files.Concat(p.Videos).Select(f => (p.Label, File: f))).FirstOrDefault(e => e.File.Name == name);
            if (file is null)
                throw new ContentDeliveryException($"\"{name}\" is not listed in the catalogue, so it cannot be verified");
            op.ReportBytes(0, file.Size);
            var gate = _fileGates.GetOrAdd(file.Sha256, _ => new SemaphoreSlim(1, 1));
            await gate.WaitAsync(op.CancelToken).ConfigureAwait(false);
            try
            {
                if (!Cache.IsVerified(file))
                    await FetchAsync(op, pack, file, 0, file.Size).ConfigureAwait(false);
            }
            finally
            {
                gate.Release();
            }
            op.ReportBytes(file.Size, file.Size);
            return Cache.PathOf(file);
        });
    }

    /// <summary>The file name an address names under the server's base, or null when it lies elsewhere.</summary>
    private string? RelativeToServer(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != _server.Scheme || uri.Authority != _server.Authority
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || !uri.AbsolutePath.StartsWith(_server.AbsolutePath, StringComparison.Ordinal))
            return null;
        var name = Uri.UnescapeDataString(uri.AbsolutePath[_server.AbsolutePath.Length..]);
        return ContentCatalogue.IsSafeName(name) ? name : null;
    }

    /// <summary>The files of a label in catalogue order; throws for an unknown label or before initialisation.</summary>
    public IReadOnlyList<PackFile> GetPackFiles(string label) => FindPack(_catalogue ?? throw NotInitialized(), label).Files;

    public void Dispose() => _requester.Dispose();

    private async Task<ContentCatalogue> InitializeCoreAsync(DeliveryOperation<ContentCatalogue> op)
    {
        var web = _requester.Get(new Uri(_server, ContentCatalogue.FileName).AbsoluteUri);
        await using (op.CancelToken.Register(web.Abort))
            await web.Completion.ConfigureAwait(false);
        op.CancelToken.ThrowIfCancellationRequested();

        ContentCatalogue? catalogue = null;
        var why = web.ErrorText;
        if (web.Error == WebErrorKind.None)
        {
            try
            {
                catalogue = ContentCatalogue.Parse(web.Result!.Bytes);
                TrySave(web.Result.Bytes!);
            }
            catch (ContentDeliveryException e)
            {
                why = e.Message;
            }
        }
        var source = CatalogueSource.Server;
        if (catalogue is null)
        {
            catalogue = Cache.LoadCatalogue(out var cacheWhy)
                ?? throw new ContentDeliveryException($"No catalogue: the server's could not be used ({why}) and the cache has none usable ({cacheWhy})");
            source = CatalogueSource.Cache;
        }
        Cache.RemoveStaleParts(catalogue);
        foreach (var file in catalogue.Packs.SelectMany(p => p.Files).DistinctBy(f => f.Name))
            Cache.IsVerified(file);
        CatalogueSource = source;
        CatalogueWarning = source == CatalogueSource.Cache ? why : "";
        _catalogue = catalogue;
        return catalogue;
    }

    private async Task<IReadOnlyList<string>> DownloadCoreAsync(DeliveryOperation<IReadOnlyList<string>> op, string label)
    {
        var catalogue = await EnsureInitializedAsync().ConfigureAwait(false);
        var pack = FindPack(catalogue, label);
        var missing = MissingFiles(catalogue, label);
        var total = missing.Sum(f => f.Size);
        var done = 0L;
        op.ReportBytes(0, total);
        foreach (var file in missing)
        {
            var gate = _fileGates.GetOrAdd(file.Sha256, _ => new SemaphoreSlim(1, 1));
            await gate.WaitAsync(op.CancelToken).ConfigureAwait(false);
            try
            {
                if (!Cache.IsVerified(file))
                    await FetchAsync(op, label, file, done, total).ConfigureAwait(false);
            }
            finally
            {
                gate.Release();
            }
            done += file.Size;
            op.ReportBytes(done, total);
        }
        return pack.Files.Select(Cache.PathOf).ToList();
    }

    private async Task FetchAsync(DeliveryOperation op, string label, PackFile file, long done, long total)
    {
        var target = Cache.PathOf(file);
        var part = Cache.PartPathOf(file);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        Directory.CreateDirectory(Cache.PartialFolder);
        var address = new Uri(_server, string.Join('/', file.Name.Split('/').Select(Uri.EscapeDataString)));
        var web = _requester.DownloadVerified(address.AbsoluteUri, target, part, file.Size, file.Sha256);
        await using (op.CancelToken.Register(web.Abort))
        {
            while (!web.IsDone)
            {
                await Task.WhenAny(web.Completion, Task.Delay(ProgressInterval)).ConfigureAwait(false);
                op.ReportBytes(done + Math.Min(web.BytesReceived, file.Size), total);
            }
        }
        if (web.IsAborted)
            throw new OperationCanceledException($"Download of \"{label}\" was aborted at \"{file.Name}\"", op.CancelToken);
        if (web.Error != WebErrorKind.None)
            throw new ContentDeliveryException($"Download of \"{label}\" failed at \"{file.Name}\" ({web.Error}): {web.ErrorText}");
        Cache.MarkVerified(file);
    }

    private List<PackFile> MissingFiles(ContentCatalogue catalogue, string label) =>
        FindPack(catalogue, label).Files.Where(f => !Cache.IsVerified(f)).ToList();

    private async Task<ContentCatalogue> EnsureInitializedAsync()
    {
        if (_catalogue is { } ready)
            return ready;
        var init = Initialize();
        await init.Task.ConfigureAwait(false);
        return init.Result ?? throw new ContentDeliveryException($"The content-delivery service could not initialise: {init.OperationException?.Message}", init.OperationException);
    }

    private static PackEntry FindPack(ContentCatalogue catalogue, string label) =>
        catalogue.Find(label) ?? throw new ContentDeliveryException($"Unknown content label \"{label}\"");

    private static ContentDeliveryException NotInitialized() => new("The content-delivery service is not initialised");

    private void TrySave(byte[] json)
    {
        try
        {
            Cache.SaveCatalogue(json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The server's copy is still used; only the offline start loses it.
        }
    }
}

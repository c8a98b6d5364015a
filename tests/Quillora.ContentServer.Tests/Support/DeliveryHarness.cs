/*
 * Builds the world a delivery test needs: a library, a server over it and a cache folder that
 * outlives both server and services. StartAsync is the way in. After it, a test can stop and
 * restart the server and make further services over the same cache to imitate an app restart. Each
 * service made here is remembered, and DisposeAsync releases services, server, library and cache
 * folder in that order.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Quillora.Platform.Delivery;

namespace Quillora.ContentServer.Tests.Support;

/// <summary>A served test library, a data folder for the device cache, and services made as a fresh app start would make them.</summary>
public sealed class DeliveryHarness : IAsyncDisposable
{
    private readonly TempFolder _data = new();
    private readonly List<ContentDeliveryService> _services = [];

    private DeliveryHarness(TestLibrary library) => Library = library;

    public TestLibrary Library { get; }

    public ContentServerHost? Server { get; private set; }

    /// <summary>
    /// Written by the server's request log, so it must take concurrent writes; the same queue is
    /// handed to a restarted server and keeps growing.
    /// </summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public string CacheFolder => _data.Combine("cache");

    public static async Task<DeliveryHarness> StartAsync(long? rateLimit = null)
    {
        var harness = new DeliveryHarness(new TestLibrary(("Lion", [300_000, 1_000, 0]), ("Sea", [2_000_000]), ("Fox", [50_000, 1_000])));
        await harness.StartServerAsync(rateLimit);
        return harness;
    }

    /// <summary>Starts the server, on the same port as before when it ran already.</summary>
    public async Task StartServerAsync(long? rateLimit = null, int? port = null)
    {
        // To get the old port back the caller must pass it; with null the server uses DefaultUrls.
        Server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            Root = Library.Root,
            Urls = port is { } p ? $"http://127.0.0.1:{p}" : ContentServerOptions.DefaultUrls,
            RateLimitBytesPerSecond = rateLimit,
            RequestLog = Requests.Enqueue,
        });
    }

    public async Task StopServerAsync()
    {
        if (Server is not null)
            await Server.DisposeAsync();
        Server = null;
    }

    /// <summary>A new service over the same cache, as after an app restart.</summary>
    public ContentDeliveryService NewService(Uri? server = null)
    {
        // Without an address argument a server must be running, since Server is null after a stop.
        var service = new ContentDeliveryService(new ContentDeliverySettings
        {
            ServerAddress = server ?? Server!.BaseAddress,
            CacheFolder = CacheFolder,
            Timeout = TimeSpan.FromSeconds(10),
        });
        _services.Add(service);
        return service;
    }

    /// <summary>A new service, initialised; fails the test if initialising fails.</summary>
    public async Task<ContentDeliveryService> ReadyServiceAsync(Uri? server = null)
    {
        var service = NewService(server);
        var init = service.Initialize();
        await init.Task;
        Assert.True(init.Status == DeliveryStatus.Succeeded, init.ExceptionText);
        return service;
    }

    /// <summary>Every file under the cache's files folder matches the catalogue exactly.</summary>
    public void AssertCacheHoldsOnlyGoodFiles()
    {
        var files = Path.Combine(CacheFolder, "files");
        if (!Directory.Exists(files))
            return;
        // Keyed by name across the packs; a name used twice would throw here.
        var byName = Library.Catalogue.SelectMany(p => p.Files).ToDictionary(f => f.Name);
        foreach (var path in Directory.EnumerateFiles(files, "*", SearchOption.AllDirectories))
        {
            // Catalogue names use forward slashes, so the relative path is brought to that form
            // before the lookup.
            var name = Path.GetRelativePath(files, path).Replace(Path.DirectorySeparatorChar, '/');
            Assert.True(byName.TryGetValue(name, out var entry), $"unexpected file {name} in the cache");
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(entry.Size, bytes.Length);
            Assert.Equal(entry.Sha256, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        }
    }

    public string CachedPath(PackFile file) => Path.Combine(CacheFolder, "files", file.Name);

    /// <summary>
    /// The name comes from the content hash, so a file whose content changes gets a different
    /// partial path.
    /// </summary>
    public string PartPath(PackFile file) => Path.Combine(CacheFolder, "partial", file.Sha256 + ".part");

    public async ValueTask DisposeAsync()
    {
        _services.ForEach(s => s.Dispose());
        await StopServerAsync();
        Library.Dispose();
        _data.Dispose();
    }
}

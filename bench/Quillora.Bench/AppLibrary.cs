using Quillora.ContentBuilder;
using Quillora.ContentBuilder.Library;
using Quillora.ContentServer;
using Quillora.Platform.Delivery;
using Quillora.Platform.Engine;

namespace Quillora.Bench;

/// <summary>
/// What the app benches stand on: the builder's Lion book as a library in a scratch folder, served by the content
/// server in this process, and a data folder whose device cache already holds the pack (so scenes load from the cache).
/// </summary>
internal sealed class AppLibrary : IDisposable
{
    public const string Label = "Lion";

    private readonly DirectoryInfo _folder;

    private AppLibrary(DirectoryInfo folder, ContentServerHost server, string data)
    {
        _folder = folder;
        Server = server;
        DataFolder = data;
    }

    public ContentServerHost Server { get; }

    /// <summary>The app's data folder; its cache holds the pack.</summary>
    public string DataFolder { get; }

    public string Address => Server.BaseAddress.ToString();

    public static AppLibrary Create()
    {
        var folder = Directory.CreateTempSubdirectory("quillora-app-bench-");
        var root = Path.Combine(folder.FullName, "library");
        AssetGenerator.GenerateAll(root, new AssetOptions { Labels = [Label] });
        PackAssembler.AssembleAll(root);
        PackAssembler.WriteCatalogue(root);
        var server = ContentServerHost.StartAsync(new ContentServerOptions { Root = root }).GetAwaiter().GetResult();
        var data = Path.Combine(folder.FullName, "data");
        Fill(new ContentDeliverySettings { ServerAddress = server.BaseAddress, CacheFolder = Path.Combine(data, ContentSetup.CacheFolderName) });
        return new AppLibrary(folder, server, data);
    }

    private static void Fill(ContentDeliverySettings settings)
    {
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        using var service = new ContentDeliveryService(settings);
        service.Initialize().Task.GetAwaiter().GetResult();
        var download = service.DownloadDependencies(Label);
        download.Task.GetAwaiter().GetResult();
        if (download.Status != DeliveryStatus.Succeeded) throw new InvalidOperationException($"the pack did not download: {download.OperationException?.Message}");
    }

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _folder.Delete(recursive: true);
    }
}

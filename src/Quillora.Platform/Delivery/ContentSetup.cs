using Quillora.Platform.Device;
using Quillora.Platform.Engine;

namespace Quillora.Platform.Delivery;

/// <summary>Puts the content-delivery service on an engine: its cache in the data folder, the standard asset types, the server's address.</summary>
public static class ContentSetup
{
    /// <summary>Name of the content cache folder inside the persistent data folder.</summary>
    public const string CacheFolderName = "cache";

    /// <summary>Installs the content library for a content server and starts reading its catalogue.</summary>
    public static ContentLibrary Install(GameEngine engine, Uri server)
    {
        var data = engine.DataFolder();
        var service = new ContentDeliveryService(new ContentDeliverySettings
        {
            ServerAddress = server,
            CacheFolder = Path.Combine(data.Root, CacheFolderName),
        });
        engine.ContentAddresses().ContentServer = server;
        server = engine.ContentAddresses().ContentServer;
        var library = new ContentLibrary(engine, service);
        StandardAssetLoaders.RegisterAll(library.Loaders);
        library.Initialize();
        engine.Log.Info($"content from {server}");
        return library;
    }
}

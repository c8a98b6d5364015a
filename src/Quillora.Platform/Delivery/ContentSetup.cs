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
        // The model reader's one-off start-up is paid on a worker now, while the menus show, rather than by the
        // first book opened, whose models would all wait for it.
        _ = Task.Run(() =>
        {
            try
            {
                Media.ModelLoader.WarmUp();
            }
            catch (Media.MediaLoadException e)
            {
                engine.Log.Warning($"the model reader's warm-up failed: {e.Message}");
            }
        });
        engine.Log.Info($"content from {server}");
        return library;
    }
}

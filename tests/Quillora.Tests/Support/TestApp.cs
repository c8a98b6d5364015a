using Quillora.Content;
using Quillora.Platform.Delivery;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;

namespace Quillora.Tests.Support;

/// <summary>
/// A headless engine with the app's components registered, a temporary data folder, a recording URL opener and,
/// when given a served library, the content library on it. Steps of exact length drive it.
/// </summary>
public sealed class TestApp : IDisposable
{
    /// <param name="library">The served library to deliver content from, if any.</param>
    /// <param name="dataRoot">An existing data folder to start on (a restart); a fresh temporary one when null. It is kept at disposal.</param>
    public TestApp(ServedLibrary? library = null, string? dataRoot = null)
    {
        _keepData = dataRoot is not null;
        DataRoot = dataRoot ?? Path.Combine(Path.GetTempPath(), "quillora-data-" + Guid.NewGuid().ToString("N")[..10]);
        Engine = new GameEngine(new EngineLog { WriteToConsole = false });
        Engine.Registry.RegisterAssembly(typeof(DemoMgr).Assembly);
        Engine.Services.Set(new DataFolder(DataRoot));
        Engine.Services.Set(new UrlOpener { Override = _ => { } });
        if (library?.Server is not null)
        {
            Engine.ContentAddresses().ContentServer = library.Address;
            var service = new ContentDeliveryService(new ContentDeliverySettings { ServerAddress = library.Address, CacheFolder = Path.Combine(DataRoot, "cache") });
            Library = new ContentLibrary(Engine, service);
            StandardAssetLoaders.RegisterAll(Library.Loaders);
        }
    }

    private readonly bool _keepData;

    /// <summary>Installs a content library on another address (a closed port makes every request fail).</summary>
    public ContentLibrary UseLibraryAt(Uri address)
    {
        var service = new ContentDeliveryService(new ContentDeliverySettings { ServerAddress = address, CacheFolder = Path.Combine(DataRoot, "cache"), Timeout = TimeSpan.FromSeconds(5) });
        var library = new ContentLibrary(Engine, service);
        StandardAssetLoaders.RegisterAll(library.Loaders);
        return library;
    }

    public GameEngine Engine { get; }

    public ContentLibrary? Library { get; }

    public string DataRoot { get; }

    public EngineLog Log => Engine.Log;

    /// <summary>Runs frames of <paramref name="frame"/> seconds for <paramref name="seconds"/> of game time.</summary>
    public void Run(double seconds, double frame = 0.1)
    {
        var frames = (int)Math.Round(seconds / frame);
        for (var i = 0; i < frames; i++) Engine.Step(frame);
    }

    /// <summary>Steps until the condition holds, sleeping a little between frames so background work (downloads) can go on.</summary>
    public void RunUntil(Func<bool> condition, double frame = 0.02, int maxFrames = 1000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Engine.Step(frame);
            Thread.Sleep(2);
        }
        Assert.True(condition(), "the condition was not met in time");
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (_keepData) return;
        try
        {
            Directory.Delete(DataRoot, true);
        }
        catch (IOException)
        {
            // A file still open by a finishing download; the temporary folder is left to the system.
        }
    }
}

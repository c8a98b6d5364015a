using Quillora.ContentServer;
using Quillora.Platform.Delivery;
using Quillora.Platform.Device;

namespace Quillora.Desktop;

/// <summary>
/// The content server the app starts in-process on a free loopback port, serving the demo library built into
/// content/library, unless --content-url names another server.
/// </summary>
internal static class EmbeddedContentServer
{
    /// <summary>The library folder below the content folder.</summary>
    public const string LibraryFolder = "library";

    /// <summary>Longest wait for the server to listen; binding a loopback port takes milliseconds.</summary>
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Starts the embedded server when needed and installs the content library on the app; returns the server to stop at the end.</summary>
    public static ContentServerHost? Start(AppHost app)
    {
        if (app.Settings.ContentUrl is { } url)
        {
            ContentSetup.Install(app.Engine, new Uri(url));
            return null;
        }
        var root = Path.Combine(app.ContentRoot, LibraryFolder);
        if (!File.Exists(Path.Combine(root, ContentCatalogue.FileName)))
        {
            app.Engine.Log.Warning($"the demo library is not built in \"{root}\": run scripts/run.sh, which builds it, or pass --content-url");
            Directory.CreateDirectory(root);
        }
        var log = app.Engine.Log;
        var options = new ContentServerOptions
        {
            Root = root,
            ProblemLog = (error, text) => log.Write(error ? Platform.Engine.LogLevel.Error : Platform.Engine.LogLevel.Warning, $"content server: {text}"),
        };
        // Waited for here, not awaited: the window must open on the main thread, where the program began.
        var starting = ContentServerHost.StartAsync(options);
        if (!starting.Wait(StartTimeout)) throw new TimeoutException($"the content server did not start within {StartTimeout.TotalSeconds:0} s");
        var server = starting.Result;
        app.Engine.Log.Info($"content server on {server.BaseAddress} serving \"{root}\"");
        ContentSetup.Install(app.Engine, server.BaseAddress);
        return server;
    }
}

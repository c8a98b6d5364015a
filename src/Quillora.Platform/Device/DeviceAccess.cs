using Quillora.Platform.Engine;
using Quillora.Platform.Web;

namespace Quillora.Platform.Device;

/// <summary>
/// The device services of an engine, installed by the host at start-up. Tests install their own (a temporary data
/// folder, a URL opener that records); a service asked for before it is installed gets its default.
/// </summary>
public static class DeviceAccess
{
    /// <summary>The persistent data folder (default: the per-user data folder).</summary>
    public static DataFolder DataFolder(this GameEngine engine) => engine.Services.GetOrCreate(() => new DataFolder(Device.DataFolder.DefaultRoot));

    /// <summary>The platform's URL opener.</summary>
    public static UrlOpener UrlOpener(this GameEngine engine) => engine.Services.GetOrCreate(() => new UrlOpener());

    /// <summary>The web requests of the app.</summary>
    public static WebRequester WebRequester(this GameEngine engine) => engine.Services.GetOrCreate(() => new WebRequester());

    /// <summary>The bridge to native sensor plug-ins (none on the desktop).</summary>
    public static PluginBridge PluginBridge(this GameEngine engine) => engine.Services.GetOrCreate(() => new PluginBridge());

    /// <summary>The platform gyroscope (absent on the desktop).</summary>
    public static Gyroscope Gyroscope(this GameEngine engine) => engine.Services.GetOrCreate(() => new Gyroscope());

    /// <summary>The addresses of the content server and of the book PDFs.</summary>
    public static ContentAddresses ContentAddresses(this GameEngine engine) => engine.Services.GetOrCreate(() => new ContentAddresses());
}

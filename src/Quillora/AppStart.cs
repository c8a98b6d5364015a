using Quillora.Platform.Device;
using Quillora.Platform.Tracking;
using Quillora.Shell;

namespace Quillora;

/// <summary>Starts the app on any host: the platform's start-up with the system's own component types registered.</summary>
public static class AppStart
{
    /// <summary>The app for these settings, its start scene not yet loaded (call <see cref="AppHost.Start"/> or <see cref="AppHost.RunHeadless"/>).</summary>
    public static AppHost Create(AppSettings settings) =>
        AppHost.Create(settings, (engine, s) => TrackingInstaller.Install(engine, s.Camera, s.DataDir ?? DataFolder.DefaultRoot), typeof(StaticClass).Assembly);
}

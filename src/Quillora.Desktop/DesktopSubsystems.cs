using Quillora.Platform.Engine;

namespace Quillora.Desktop;

/// <summary>
/// Where each subsystem puts its desktop backends into the engine once the window is open (3D drawing, sound,
/// camera capture). Add one call per subsystem.
/// </summary>
internal static class DesktopSubsystems
{
    public static void Install(GameEngine engine)
    {
        Scene3D.Scene3DInstaller.Install(engine);
    }
}

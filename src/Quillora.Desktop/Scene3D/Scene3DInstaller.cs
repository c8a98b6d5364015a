using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;
using Raylib_cs;

namespace Quillora.Desktop.Scene3D;

/// <summary>Puts the desktop's 3D drawing and sound into an engine: call once after the window (and audio device) opened.</summary>
public static class Scene3DInstaller
{
    /// <summary>Sets the raylib backend on the camera pass (order 0) and the real audio output when a sound card answers.</summary>
    public static void Install(GameEngine engine)
    {
        RenderingSystem.Of(engine).Backend = new RaylibGraphicsBackend();
        if (Raylib.IsAudioDeviceReady()) AudioSystem.Of(engine).Output = new RaylibAudioOutput();
        else engine.Log.Info("no audio device: sounds play silently");
    }
}

/*
 * Installs tracking on a bare engine for several camera settings and checks which setting the feed
 * ends up with, whether an error was logged, and that the desk's script commands are registered.
 */
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

public sealed class TrackingInstallerTests
{
    [Theory]
    [InlineData("webcam:2", "webcam:2", false)]
    [InlineData("file:desk.mp4", "file:desk.mp4", false)]
    [InlineData("", "virtual", false)]
    [InlineData("usb:1", "virtual", true)]
    public void TheCameraSettingReachesTheFeedAndTheDeskCommandsAreThere(string text, string expected, bool error)
    {
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        TrackingInstaller.Install(engine, text);
        Assert.Equal(expected, CameraFeed.Of(engine).Setting.ToString());
        // An empty setting selects the virtual desk silently, while "usb:1" falls back to it with
        // a logged error.
        Assert.Equal(error, engine.Log.Texts(LogLevel.Error).Any(e => e.Contains("using the virtual desk")));
        foreach (var command in new[] { "page", "pose", "cover", "uncover", "card" })
            Assert.True(ScriptCommands.Of(engine).Knows(command), command);
    }
}

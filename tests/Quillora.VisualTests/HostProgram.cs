using System.Globalization;
using Quillora.Desktop.Scene3D;

namespace Quillora.VisualTests;

/// <summary>
/// Started by the visual tests inside xvfb-run as "--host SCENE CONTENT SECONDS SCREENSHOT", "--stereo SCREENSHOT",
/// "--ar SCREENSHOT" or "--orientation SCREENSHOT"; any other start is the test runner's, and xunit's console runner takes it.
/// </summary>
public static class HostProgram
{
    public static async Task<int> Main(string[] args)
    {
        if (args is ["--stereo", var shot]) return SceneShot.Run(StereoScene.Build, 0.5, shot, 640, 360);
        if (args is ["--ar", var arShot]) return SceneShot.Run(ArDeskScene.Build, 1.0, arShot, 640, 480);
        if (args is ["--orientation", var orientationShot]) return SceneShot.Run(PictureOrientationScene.Build, 0.5, orientationShot, 640, 360);
        if (args is ["--host", ..])
        {
            if (args.Length != 5)
            {
                Console.Error.WriteLine("usage: --host SCENE CONTENT SECONDS SCREENSHOT | --stereo SCREENSHOT | --ar SCREENSHOT | --orientation SCREENSHOT");
                return 2;
            }
            return SceneShot.Run(args[1], args[2], double.Parse(args[3], CultureInfo.InvariantCulture), args[4]);
        }
        return await Xunit.Runner.InProc.SystemConsole.ConsoleRunner.Run(args);
    }
}

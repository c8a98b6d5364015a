using System.Numerics;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;
using Veltro.Cardboard;

namespace Quillora.Bench;

/// <summary>
/// A small VR scene on a headless engine, as the stereo controller expects it: two eye cameras under a head, the
/// composition camera carrying the controller, and a few cubes to draw. Landscape 960 × 432.
/// </summary>
internal sealed class StereoRig : IDisposable
{
    private readonly string _dataRoot = Path.Combine(Path.GetTempPath(), "quillora-bench-vr-" + Guid.NewGuid().ToString("N")[..8]);

    public StereoRig()
    {
        Engine = new GameEngine(new EngineLog { WriteToConsole = false });
        Engine.Services.Set(new DataFolder(_dataRoot));
        Engine.Screen.PortraitSize = (432, 960);
        Engine.Screen.Dpi = 160f;
        var head = Engine.CreateObject("Head");
        var left = Engine.CreateObject("LeftEye", head).Add<Camera>();
        var right = Engine.CreateObject("RightEye", head).Add<Camera>();
        right.Depth = 1;
        // The headless backend clears a target by filling its CPU copy, which would drown the controller's own cost.
        left.ClearMode = CameraClearMode.DepthOnly;
        right.ClearMode = CameraClearMode.DepthOnly;
        for (var i = 0; i < 8; i++)
        {
            var cube = Engine.CreateObject("Cube" + i);
            cube.Placement.Position = new Vector3(i - 4, 0, 4);
            cube.Add<MeshHolder>().Mesh = MeshPrimitives.Cube();
            cube.Add<MeshRenderer>();
        }
        var both = Engine.CreateObject("BothCam");
        both.SetActive(false);
        var composition = both.Add<Camera>();
        composition.Depth = 10;
        composition.CullingMask = Camera.NothingMask;
        Controller = both.Add<CardboardController>();
        Controller.LeftEyeCam = left;
        Controller.RightEyeCam = right;
        Controller.BothCam = composition;
        both.SetActive(true);
        Engine.Step(1 / 60.0);
    }

    public GameEngine Engine { get; }

    public CardboardController Controller { get; }

    public void Dispose()
    {
        Engine.Dispose();
        Directory.Delete(_dataRoot, true);
    }
}

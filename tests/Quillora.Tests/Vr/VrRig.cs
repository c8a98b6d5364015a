using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;
using Quillora.Tests.Support;
using Veltro.Cardboard;

namespace Quillora.Tests.Vr;

/// <summary>
/// A VR scene as the stereo controller expects it, on a headless engine: a head with the two eye cameras, a middle
/// camera, the composition camera carrying the controller, a cube in front and a hidden-in-VR object. The screen is
/// 960 × 432 in landscape at 160 dpi unless told otherwise.
/// </summary>
internal sealed class VrRig : IDisposable
{
    public VrRig(int landscapeWidth = 960, int landscapeHeight = 432, string? dataRoot = null, Action<CardboardController>? configure = null)
    {
        App = new TestApp();
        // A restart reads the data folder of the run before it.
        DataRoot = dataRoot ?? App.DataRoot;
        if (dataRoot is not null) Engine.Services.Set(new DataFolder(dataRoot));
        Engine.Screen.PortraitSize = (landscapeHeight, landscapeWidth);
        // The lens model reads the density of this engine's screen.
        Engine.Screen.Dpi = 160f;
        Head = Engine.CreateObject("Head");
        LeftEye = Engine.CreateObject("LeftEye", Head).Add<Camera>();
        LeftEye.Depth = 0;
        RightEye = Engine.CreateObject("RightEye", Head).Add<Camera>();
        RightEye.Depth = 1;
        var middle = Engine.CreateObject("MiddleCam", Head);
        Middle = middle.Add<Camera>();
        Middle.Depth = 20;
        middle.SetActive(false);
        Hidden = Engine.CreateObject("ArOnly");
        Cube = Engine.CreateObject("Cube");
        Cube.Placement.Position = new System.Numerics.Vector3(0, 0, 3);
        Cube.Add<MeshHolder>().Mesh = MeshPrimitives.Cube();
        Cube.Add<MeshRenderer>();

        var both = Engine.CreateObject("BothCam");
        both.SetActive(false);
        Both = both.Add<Camera>();
        Both.Depth = 10;
        Both.CullingMask = Camera.NothingMask;
        Controller = both.Add<CardboardController>();
        Controller.LeftEyeCam = LeftEye;
        Controller.RightEyeCam = RightEye;
        Controller.BothCam = Both;
        Controller.MiddleCam = Middle;
        Controller.ObjectsForHidden = [Hidden];
        configure?.Invoke(Controller);
    }

    public TestApp App { get; }

    /// <summary>The data folder the controller stores its profile in.</summary>
    public string DataRoot { get; }

    public GameEngine Engine => App.Engine;

    public SceneObject Head { get; }

    public Camera LeftEye { get; }

    public Camera RightEye { get; }

    public Camera Middle { get; }

    public Camera Both { get; }

    public SceneObject Hidden { get; }

    public SceneObject Cube { get; }

    public CardboardController Controller { get; }

    public HeadlessGraphicsBackend Backend => (HeadlessGraphicsBackend)RenderingSystem.Of(Engine).Backend;

    /// <summary>
    /// Turns the stereo view on: the controller is created (profile restored on the portrait screen) and activated
    /// (landscape), then the first frame rebuilds the view for the landscape screen.
    /// </summary>
    public VrRig Start()
    {
        Controller.Owner.SetActive(true);
        Engine.Step(1 / 60.0);
        return this;
    }

    public IReadOnlyList<string> Lines(LogLevel? level = null) => App.Log.Texts(level);

    public void Dispose() => App.Dispose();
}

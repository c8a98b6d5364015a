using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tracking;

namespace Quillora.VisualTests;

/// <summary>
/// An AR scene on the virtual desk: a procedural page held tilted, recognised from the desk's pixels, with an orange
/// cube standing on its middle and a flat blue marker on its top-left quarter; the camera image is drawn behind them.
/// </summary>
public static class ArDeskScene
{
    public static readonly Color4 CubeColour = new(1f, 0.55f, 0.15f, 1);

    public static bool Build(GameEngine engine)
    {
        var desk = new VirtualDeskCamera(seed: 4);
        desk.Pose = new DeskPose(0.1, 0.05, 0.55, 25, -15);
        CameraFeed.Of(engine).UseSource(desk);

        var cameraObject = engine.CreateObject("ARCamera");
        var camera = cameraObject.Add<Camera>();
        camera.FieldOfView = (float)PageRecognizer.DefaultVerticalFieldOfViewDegrees;
        camera.NearClip = 0.01f;
        camera.FarClip = 100f;
        cameraObject.Add<ArCamera>();

        var page = engine.CreateObject("Page1");
        var target = page.Add<ImageTarget>();
        target.ReferenceImage = new Texture2D(ProceduralPage.Create(17), "page17");
        target.WidthMetres = 0.2f;
        page.Add<TargetEventHandler>();

        var cube = PrimitiveObjects.Create(engine, PrimitiveShape.Cube, "Cube");
        cube.SetParent(page);
        cube.Placement.LocalPosition = new Vector3(0, 0.03f, 0);
        cube.Placement.LocalScale = new Vector3(0.06f, 0.06f, 0.06f);
        cube.Placement.LocalRotation = Quaternion.Identity;
        cube.Get<MeshRenderer>()!.Material = new Material(ShaderRegistry.FindByName(ShaderRegistry.UnlitTexture)!, "cube") { Color = CubeColour };
        return true;
    }
}

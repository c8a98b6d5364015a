using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

namespace Quillora.VisualTests;

/// <summary>
/// A stereo set-up built in code: two eye cameras with explicit projections render a cube into their own targets;
/// a composition camera with an explicit orthographic projection draws both targets onto the screen after it
/// rendered; a camera with a NaN projection, drawn last, would paint the screen red if it drew at all.
/// </summary>
public static class StereoScene
{
    public static readonly Color4 LeftBackground = new(0.1f, 0.1f, 0.5f, 1);
    public static readonly Color4 RightBackground = new(0.1f, 0.45f, 0.1f, 1);

    public static bool Build(GameEngine engine)
    {
        var cube = PrimitiveObjects.Create(engine, PrimitiveShape.Cube, "Subject");
        cube.Placement.Position = new Vector3(0, 0, 3);
        cube.Placement.EulerAngles = new Vector3(20, 30, 0);
        cube.Get<MeshRenderer>()!.Material!.Color = new Color4(1f, 0.55f, 0.15f, 1);

        var left = Eye(engine, "Left Eye", -0.4f, LeftBackground);
        var right = Eye(engine, "Right Eye", 0.4f, RightBackground);

        var both = engine.CreateObject("Both").Add<Camera>();
        both.Depth = 10;
        both.CullingMask = Camera.NothingMask;
        both.ClearMode = CameraClearMode.Color;
        both.BackgroundColor = Color4.Black;
        both.ProjectionMatrix = EngineMatrix.Orthographic(-1, 1, -1, 1, -0.1f, 0.5f);
        var compositor = both.Owner.Add<EyeCompositor>();
        compositor.LeftMaterial = Material.WithShader(ShaderRegistry.UiDefault, "left eye");
        compositor.LeftMaterial.MainTexture = left.Target;
        compositor.RightMaterial = Material.WithShader(ShaderRegistry.UiDefault, "right eye");
        compositor.RightMaterial.MainTexture = right.Target;

        var broken = engine.CreateObject("Broken").Add<Camera>();
        broken.Depth = 20;
        broken.BackgroundColor = new Color4(1, 0, 0, 1);
        broken.ProjectionMatrix = EngineMatrix.With(Matrix4x4.Identity, 0, float.NaN);
        return true;
    }

    private static Camera Eye(GameEngine engine, string name, float x, Color4 background)
    {
        var eye = engine.CreateObject(name).Add<Camera>();
        eye.Placement.Position = new Vector3(x, 0, 0);
        eye.Target = new RenderTarget(320, 360, 24, RenderTargetFormat.Rgba8Unorm, mipCount: 2, antiAliasing: 2);
        eye.BackgroundColor = background;
        eye.ProjectionMatrix = EngineMatrix.Perspective(60, 320f / 360f, 0.1f, 100f);
        return eye;
    }
}

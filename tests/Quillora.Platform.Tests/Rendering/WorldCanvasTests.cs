/*
 * Builds a world-space canvas with a button and a quarter ring, then checks that the button is
 * drawn, and hit by rays, at the same place in the world. The constructor sets the scene up for
 * each test, with its three objects on layer 5, which the camera masks select or leave out. What
 * was drawn is read from the headless backend after a step of the engine.
 */
using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Physics;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tests.Engine;
using Quillora.Platform.Ui;

namespace Quillora.Platform.Tests.Rendering;

public sealed class WorldCanvasTests : IDisposable
{
    private readonly GameEngine _engine = TestEngine.Create();
    private readonly HeadlessGraphicsBackend _backend;
    private readonly SceneObject _canvas;
    private readonly SceneObject _button;

    public WorldCanvasTests()
    {
        _backend = (HeadlessGraphicsBackend)RenderingSystem.Of(_engine).Backend;
        // A 200 × 100 canvas at z = 5, a hundredth of a unit per canvas unit, with a button right of centre.
        _canvas = _engine.CreateObject("Canvas");
        _canvas.Layer = 5;
        _canvas.Placement.Position = new Vector3(0, 0, 5);
        _canvas.Placement.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        _canvas.Add<UiCanvas>().RenderMode = CanvasRenderMode.WorldSpace;
        // Only UiCanvas was added, so this relies on the canvas bringing a UiRect with it.
        _canvas.Get<UiRect>()!.SizeDelta = new Vector2(200, 100);
        _button = _engine.CreateObject("Button", _canvas);
        _button.Layer = 5;
        var rect = _button.Add<UiRect>();
        rect.SizeDelta = new Vector2(60, 40);
        // At 0.01 per canvas unit the button's centre is at x = 0.5, and its rectangle covers x
        // from 0.2 to 0.8 and y from −0.2 to 0.2. Both tests rest on these numbers.
        rect.AnchoredPosition = new Vector2(50, 0);
        _button.Add<UiImage>().Color = new Color4(0, 0, 1, 1);
        var ring = _engine.CreateObject("Ring", _canvas);
        ring.Layer = 5;
        ring.Add<UiRect>().SizeDelta = new Vector2(20, 20);
        var image = ring.Add<UiImage>();
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.25f;
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void EyeCameraDrawsTheCanvasIntoItsTarget()
    {
        var eye = _engine.CreateObject("Eye").Add<Camera>();
        eye.Target = new RenderTarget(64, 64);
        eye.CullingMask = 1 << 5;
        var blind = _engine.CreateObject("Blind").Add<Camera>();
        blind.CullingMask = ~(1 << 5);

        _engine.Step(0.1);

        var draws = _backend.Draws.Where(d => d.Frame.Camera == eye).ToList();
        // Passes on an empty list, but the Single after it does not.
        Assert.All(draws, d => Assert.Same(eye.Target, d.Frame.Target));
        var button = Assert.Single(draws, d => d.Material!.Color == new Color4(0, 0, 1, 1));
        // 50 canvas units right of the centre, a hair in front of the canvas plane.
        Assert.Equal(0.5f, button.Position.X, 3);
        Assert.Equal(0f, button.Position.Y, 3);
        Assert.True(button.Position.Z < 5 && button.Position.Z > 4.99f);
        // The ring is the one widget here not drawn with the unit quad: its partial fill has a
        // mesh of 0.25 · 64 = 16 triangles.
        var pie = Assert.Single(draws, d => d.Mesh != RenderContext.UnitQuad);
        Assert.Equal(16 * 3, pie.Mesh!.IndexCount); // a quarter of the 64 segments
        Assert.DoesNotContain(_backend.Draws, d => d.Frame.Camera == blind);
    }

    [Fact]
    public void ColliderSizedFromTheRectangleSitsWhereTheWidgetIsDrawn()
    {
        _engine.Step(0.1);
        var rect = _button.Get<UiRect>()!;
        _button.Add<BoxCollider>().FitRectangle(rect.Size.X, rect.Size.Y);

        var world = PhysicsWorld.Of(_engine);
        // Just inside the top right corner at (0.8, 0.2). The second ray, at x = 0.1, passes left
        // of the button's edge at 0.2.
        Assert.True(world.CastRay(new Ray(new Vector3(0.75f, 0.15f, 0), Vector3.UnitZ), out var hit));
        Assert.Same(_button, hit.Collider!.Owner);
        Assert.False(world.CastRay(new Ray(new Vector3(0.1f, 0, 0), Vector3.UnitZ), out _));
    }
}

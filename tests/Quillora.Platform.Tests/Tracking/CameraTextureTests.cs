/*
 * Checks the texture through which content reads the camera picture, and the camera permission
 * beside it. The engine is given a virtual desk as its source and stepped by hand; after each step
 * the texture is compared with the pixels of the image behind it.
 */
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

public sealed class CameraTextureTests
{
    [Fact]
    public void PixelReadsStartAtTheBottomRowAndFollowTheCameraEachFrame()
    {
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        var desk = new VirtualDeskCamera(seed: 5);
        desk.SetPages([new VirtualDeskPage(ProceduralPage.Create(4), 0.2)]);
        CameraFeed.Of(engine).UseSource(desk);
        // The requested size is only a wish: it is reported back unchanged, while Width and Height
        // are 0 before playing and then the camera's real 640 by 480.
        var texture = new CameraTexture(engine, 1280, 720);
        Assert.False(texture.IsPlaying);
        Assert.Equal(0, texture.Width);

        texture.Play();
        Assert.True(texture.IsPlaying);
        engine.Step(0.1);
        Assert.Equal((640, 480), (texture.Width, texture.Height));
        Assert.Equal((1280, 720), (texture.RequestedWidth, texture.RequestedHeight));
        Assert.Equal(0, texture.RotationAngle);
        Assert.False(texture.VerticallyMirrored);

        var image = texture.Texture!.Pixels;
        var read = texture.GetPixels(10, 0, 3, 2);
        // Row 0 of the read is the picture's bottom row (the last row of the image, which stores its top row first).
        for (var row = 0; row < 2; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                // With 480 rows, row 0 of the read is image row 479 and row 1 is 478; the factor 4
                // steps over RGBA bytes.
                var p = ((image.Height - 1 - row) * image.Width + 10 + col) * 4;
                Assert.Equal(image.Rgba[p] / 255f, read[row * 3 + col].R, 5);
                Assert.Equal(image.Rgba[p + 2] / 255f, read[row * 3 + col].B, 5);
            }
        }
        // Only the top-right pixel of this 2×2 lies inside the picture.
        Assert.Equal(3, texture.GetPixels(639, 479, 2, 2).Count(c => c.A == 0));

        var revision = texture.Texture.Revision;
        engine.Step(0.1);
        // The texture is touched after the step and before its update flag is read; the same order
        // is kept after Stop.
        _ = texture.Width;
        Assert.True(texture.DidUpdateThisFrame);
        Assert.True(texture.Texture.Revision > revision);
        texture.Stop();
        engine.Step(0.1);
        _ = texture.Width;
        Assert.False(texture.DidUpdateThisFrame);
    }

    [Fact]
    public void CameraPermissionIsHeldOnTheDesktopUnlessWithheld()
    {
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        var permissions = DevicePermissions.Of(engine);
        Assert.True(permissions.Has(DevicePermissions.Camera));
        // Once withheld, a request is recorded but does not grant the permission.
        permissions.SetGranted(DevicePermissions.Camera, false);
        permissions.Request(DevicePermissions.Camera);
        Assert.True(permissions.WasRequested(DevicePermissions.Camera));
        Assert.False(permissions.Has(DevicePermissions.Camera));
    }
}

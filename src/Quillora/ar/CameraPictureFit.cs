using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tracking;

namespace Quillora.Ar;

/// <summary>
/// Keeps the whole camera picture in view whatever the window's shape. In AR the AR camera and the camera-image camera
/// draw into the largest centred rectangle of the picture's proportions that the window holds (bands above and below
/// it in a portrait window, where the scene's controls go), so no edge of the page is cut off and the 3D content stays
/// on the picture. In VR each eye's display quad is fitted into that eye's half the same way.
/// </summary>
public sealed class CameraPictureFit : Component
{
    /// <summary>The rectangle of a picture of <paramref name="pictureAspect"/> (width ÷ height) fitted into a screen of <paramref name="screenAspect"/>, as viewport fractions.</summary>
    public static ViewportRect Fit(float pictureAspect, float screenAspect)
    {
        if (!(pictureAspect > 0) || !(screenAspect > 0)) return ViewportRect.Full;
        if (screenAspect < pictureAspect)
        {
            var height = screenAspect / pictureAspect;
            return new ViewportRect(0, (1 - height) / 2, 1, height);
        }
        var width = pictureAspect / screenAspect;
        return new ViewportRect((1 - width) / 2, 0, width, 1);
    }

    /// <summary>The picture's rectangle in the window now, as viewport fractions (the full window before there is a picture).</summary>
    public ViewportRect PictureArea { get; private set; } = ViewportRect.Full;

    private ArCamera? _ar;
    private ARVRToggle? _toggle;

    // After every component's frame step (the toggle resets the AR camera's viewport when it leaves VR) and before
    // the cameras render.
    protected override void OnLateStep()
    {
        // A story's AR camera arrives with its pack, so it is looked for until there is one.
        if (_ar is not { IsAlive: true }) _ar = Engine.FindFirstOfType<ArCamera>();
        if (_toggle is not { IsAlive: true }) _toggle = Engine.FindFirstOfType<ARVRToggle>();
        var (ar, toggle) = (_ar, _toggle);
        if (ar?.CameraImageMaterial?.MainTexture is not { Width: > 0, Height: > 0 } picture) return;
        var pictureAspect = (float)picture.Width / picture.Height;
        if (toggle is not null && toggle.IsInVRMode())
        {
            FitEyeQuad(toggle, toggle.LeftEyeMesh, toggle.leftEyeCamera, pictureAspect);
            FitEyeQuad(toggle, toggle.RightEyeMesh, toggle.rightEyeCamera, pictureAspect);
            return;
        }
        var screen = Engine.Screen;
        PictureArea = Fit(pictureAspect, screen.Height > 0 ? (float)screen.Width / screen.Height : 1);
        ar.Camera.Viewport = PictureArea;
        if (ar.TextureBufferCamera?.Get<Camera>() is { } image) image.Viewport = PictureArea;
    }

    private static void FitEyeQuad(ARVRToggle toggle, SceneObject? quad, Camera? eye, float pictureAspect)
    {
        if (quad is null || eye is null) return;
        var viewHeight = 2f * ARVRToggle.DisplayDistance * MathF.Tan(toggle.vrFieldOfView / 2f * MathF.PI / 180f);
        var viewWidth = viewHeight * eye.Aspect;
        var (width, height) = viewWidth / viewHeight < pictureAspect ? (viewWidth, viewWidth / pictureAspect) : (viewHeight * pictureAspect, viewHeight);
        quad.Placement.LocalScale = new Vector3(width, height, 1);
    }
}

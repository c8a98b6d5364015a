using System.Globalization;
using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Ui;
using Veltro.UI;

namespace Veltro.Cardboard;

/// <summary>The scanner's picture on screen: the camera image, its turn and mirroring, the scan frame and the focus marker.</summary>
public sealed partial class QRCodeScanner
{
    /// <summary>The camera's auto-focus point as last set from a tap (camera pixels), or null.</summary>
    public Vector2? LastFocusPoint { get; private set; }

    private void ShowCamera(IScannerCameraTexture camera)
    {
        if (CamAreaImg is not null) CamAreaImg.Texture = camera.Texture;
        FocusObject?.Owner.SetActive(true);
        AreaScanRect?.Owner.SetActive(true);
    }

    /// <summary>Moves the focus marker and the camera's focus to a tap on the camera picture.</summary>
    private void CheckFocus()
    {
        if (!Engine.Input.PointerPressed || CamAreaImg is null || _currentCamTexture is not { } camera) return;
        var rect = CamAreaImg.Rect;
        if (rect.Canvas is not { } canvas || rect.Size.X <= 0 || rect.Size.Y <= 0 || canvas.ScaleFactor <= 0) return;
        var pointer = Engine.Input.PointerPosition;
        var centre = rect.ScreenRect.Center;
        // Window pixels (y down) to the picture's own rectangle: canvas units from its centre, y up.
        var lx = (pointer.X - centre.X) / canvas.ScaleFactor;
        var ly = (centre.Y - pointer.Y) / canvas.ScaleFactor;
        var w = camera.Width;
        var h = camera.Height;
        var fx = lx / rect.Size.X * w + w * 0.5f;
        var fy = h - (ly / rect.Size.Y * h + h * 0.5f);
        Log.Info(string.Format(CultureInfo.CurrentCulture, "QRCodeReader: New focus point ({0:F2}, {1:F2})", fx, fy));
        if (FocusObject is not null) FocusObject.AnchoredPosition = new Vector2(lx, ly);
        camera.SetFocusPoint(fx, fy);
        LastFocusPoint = new Vector2(fx, fy);
        FocusObject?.Get<ZoomAnimation>()?.StartAnim();
    }

    /// <summary>Follows the camera's turn and mirroring; false while the camera gives no real frame yet.</summary>
    private bool UpdateTexture()
    {
        var camera = _currentCamTexture!;
        if (camera.Width < MinimumCameraWidth)
        {
            Log.Info("QRCodeScanner: Still waiting another frame for correct info...");
            return false;
        }
        if (CamAreaImg is null) return true;
        var mirrored = camera.VideoVerticallyMirrored;
        CamAreaImg.Placement.LocalEulerAngles = new Vector3(0, 0, (mirrored ? 180f : 0f) - camera.VideoRotationAngle);
        if (CamAreaImg.Owner.Parent?.Get<UiAspectFitter>() is { } fitter && camera.Height > 0)
            fitter.AspectRatio = camera.Width / (float)camera.Height;
        CamAreaImg.UvRect = mirrored ? new Vector4(1, 0, -1, 1) : new Vector4(0, 0, 1, 1);
        return true;
    }

    /// <summary>Sizes the scan frame to the scanned share of the picture's shorter side on screen.</summary>
    private void SizeScanArea()
    {
        if (AreaScanRect is null || CamAreaImg is null) return;
        var size = CamAreaImg.Rect.Size;
        var side = AreaPercentSize * MathF.Min(size.X, size.Y);
        AreaScanRect.SizeDelta = new Vector2(side, side);
    }
}

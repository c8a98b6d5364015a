using Quillora.Platform.Engine;

namespace Veltro.Cardboard;

/// <summary>The scanner's picture on screen: the camera image, its turn and mirroring, the scan frame and the focus marker.</summary>
public sealed partial class QRCodeScanner
{
    private void ShowCamera(IScannerCameraTexture camera)
    {
    }

    private void CheckFocus()
    {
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
        return true;
    }

    private void SizeScanArea()
    {
    }
}

/*
 * Adapts the engine's camera texture to the scanner by forwarding state, playback and focus to one
 * wrapped camera; only pixel reading does work of its own, turning float colours into RGBA bytes.
 */
using System.Numerics;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tracking;

namespace Veltro.Cardboard;

/// <summary>The engine's camera texture as the scanner's camera.</summary>
internal sealed class CameraTextureSource : IScannerCameraTexture
{
    private readonly CameraTexture _camera;

    public CameraTextureSource(CameraTexture camera) => _camera = camera;

    public int Width => _camera.Width;

    public int Height => _camera.Height;

    public bool IsPlaying => _camera.IsPlaying;

    public float RequestedFPS => _camera.RequestedFrameRate;

    public float VideoRotationAngle => _camera.RotationAngle;

    public bool VideoVerticallyMirrored => _camera.VerticallyMirrored;

    public Texture? Texture => _camera.Texture;

    public void Play() => _camera.Play();

    public void Stop() => _camera.Stop();

    /// <summary>The camera's colours as bytes, each channel truncate(value × 255), as the decoder takes them.</summary>
    public void ReadPixels(int x, int y, int width, int height, Span<byte> rgba)
    {
        var colors = _camera.GetPixels(x, y, width, height);
        // The returned colour count drives the loop, and rgba must hold four bytes for each or
        // indexing throws: a 336 × 336 square needs 451,584.
        for (int i = 0, p = 0; i < colors.Length; i++, p += 4)
        {
            var c = colors[i];
            rgba[p] = ToByte(c.R);
            rgba[p + 1] = ToByte(c.G);
            rgba[p + 2] = ToByte(c.B);
            rgba[p + 3] = ToByte(c.A);
        }
    }

    public void SetFocusPoint(float x, float y) => _camera.AutoFocusPoint = new Vector2(x, y);

    /// <summary>
    /// Clamps before the cast, since a float beyond the byte range converts unpredictably; 1.2
    /// gives 255, and 0.5 gives 127.5, cut to 127.
    /// </summary>
    private static byte ToByte(float value) => (byte)Math.Clamp(value * 255f, 0f, 255f);
}

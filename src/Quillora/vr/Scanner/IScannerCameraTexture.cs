using Quillora.Platform.Rendering;

namespace Veltro.Cardboard;

/// <summary>
/// The live camera picture as the viewer QR scanner uses it: started and stopped, its size once playing, how it is
/// turned and mirrored, its pixels, and an auto-focus point. Made by <see cref="ScannerCameraSource"/>.
/// </summary>
public interface IScannerCameraTexture
{
    /// <summary>Width of the picture in pixels (small until the camera delivers its first frame).</summary>
    int Width { get; }

    /// <summary>Height of the picture in pixels.</summary>
    int Height { get; }

    /// <summary>True once started and delivering frames.</summary>
    bool IsPlaying { get; }

    /// <summary>Frame rate asked for when it was made (0: none asked for).</summary>
    float RequestedFPS { get; }

    /// <summary>Degrees the picture must be turned back to stand upright.</summary>
    float VideoRotationAngle { get; }

    /// <summary>True when the picture arrives upside down.</summary>
    bool VideoVerticallyMirrored { get; }

    /// <summary>The picture as a texture the UI can show (null before the first frame).</summary>
    Texture? Texture { get; }

    /// <summary>Starts the capture.</summary>
    void Play();

    /// <summary>Stops the capture.</summary>
    void Stop();

    /// <summary>
    /// Copies the RGBA pixels of a rectangle (lower-left corner <paramref name="x"/>, <paramref name="y"/>) into
    /// <paramref name="rgba"/>, bottom row first, as the scanner hands them to the decoder.
    /// </summary>
    void ReadPixels(int x, int y, int width, int height, Span<byte> rgba);

    /// <summary>Asks the camera to focus at a point of the picture (pixels from the top left).</summary>
    void SetFocusPoint(float x, float y);
}

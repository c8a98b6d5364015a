/*
 * Stands in for the device camera in scanner tests by serving a still picture through the
 * scanner's camera interface. It also records what the scanner did to it, such as the rectangle
 * last read, the focus point and the number of stops.
 */
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;
using Veltro.Cardboard;

namespace Quillora.Tests.Vr;

/// <summary>A camera texture that shows a fixed picture (row 0 at the top), as a real capture would deliver it.</summary>
internal sealed class PictureCamera : IScannerCameraTexture
{
    private readonly Texture2D _texture;

    public PictureCamera(ImageData picture) => _texture = new Texture2D(picture, "Picture Camera");

    public ImageData Picture
    {
        get => _texture.Pixels;
        set => _texture.SetPixels(value);
    }

    /// <summary>
    /// Until Play is called the size is a 16 × 16 placeholder, so a scanner that measures too early
    /// gets the wrong scan square.
    /// </summary>
    public int Width => IsPlaying ? _texture.Width : 16;

    public int Height => IsPlaying ? _texture.Height : 16;

    public bool IsPlaying { get; private set; }

    public float RequestedFPS => 0;

    public float VideoRotationAngle { get; set; }

    public bool VideoVerticallyMirrored { get; set; }

    public Texture? Texture => _texture;

    public int Stops { get; private set; }

    public (int X, int Y, int Width, int Height) LastRead { get; private set; }

    public (float X, float Y)? FocusPoint { get; private set; }

    public void Play() => IsPlaying = true;

    public void Stop()
    {
        IsPlaying = false;
        Stops++;
    }

    /// <summary>
    /// Here y counts from the bottom, while the picture is stored from the top: with a height of
    /// 480, y = 0 starts at stored row 479. The rectangle must lie inside the picture and rgba must
    /// hold width × height × 4 bytes.
    /// </summary>
    public void ReadPixels(int x, int y, int width, int height, Span<byte> rgba)
    {
        LastRead = (x, y, width, height);
        var picture = _texture.Pixels;
        for (var row = 0; row < height; row++)
        {
            // Rows from the bottom of the picture up.
            var source = (picture.Height - 1 - (y + row)) * picture.Stride + x * 4;
            picture.Rgba.AsSpan(source, width * 4).CopyTo(rgba.Slice(row * width * 4, width * 4));
        }
    }

    public void SetFocusPoint(float x, float y) => FocusPoint = (x, y);
}

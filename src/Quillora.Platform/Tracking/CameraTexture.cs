using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;

namespace Quillora.Platform.Tracking;

/// <summary>
/// The live camera picture as a texture, over the engine's <see cref="CameraFeed"/> (the same source the tracker uses).
/// The requested size is a wish: the source's own frame size is what <see cref="Width"/> and <see cref="Height"/> give
/// once the first frame arrived (0 before). The texture follows the camera each frame while playing, when read.
/// </summary>
public sealed class CameraTexture
{
    private readonly GameEngine _engine;
    private long _frameSeen = -1;
    private Texture2D? _texture;

    /// <summary>A camera texture asking for a picture size and frame rate (0: the camera's own).</summary>
    public CameraTexture(GameEngine engine, int requestedWidth, int requestedHeight, int requestedFrameRate = 0)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        RequestedFrameRate = requestedFrameRate;
    }

    /// <summary>The width asked for, pixels.</summary>
    public int RequestedWidth { get; }

    /// <summary>The height asked for, pixels.</summary>
    public int RequestedHeight { get; }

    /// <summary>The frame rate asked for (0: none).</summary>
    public int RequestedFrameRate { get; }

    /// <summary>True between a successful <see cref="Play"/> and <see cref="Stop"/>.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Why the camera did not start, or null.</summary>
    public string? FailureMessage => CameraFeed.Of(_engine).FailureMessage;

    /// <summary>Picture width, pixels (0 before the first frame).</summary>
    public int Width
    {
        get
        {
            Refresh();
            return _texture?.Width ?? 0;
        }
    }

    /// <summary>Picture height, pixels (0 before the first frame).</summary>
    public int Height
    {
        get
        {
            Refresh();
            return _texture?.Height ?? 0;
        }
    }

    /// <summary>Clockwise rotation of the picture against the screen, degrees: 0 for desktop cameras and the virtual desk.</summary>
    public int RotationAngle => 0;

    /// <summary>True when the picture comes mirrored top to bottom: never for the desktop sources.</summary>
    public bool VerticallyMirrored => false;

    /// <summary>The point the camera focuses on, in picture pixels, or null for automatic focus.</summary>
    public Vector2? AutoFocusPoint { get; set; }

    /// <summary>The picture as a texture (null before the first frame); shown by a raw image.</summary>
    public Texture2D? Texture
    {
        get
        {
            Refresh();
            return _texture;
        }
    }

    /// <summary>True when this engine frame brought a new picture.</summary>
    public bool DidUpdateThisFrame { get; private set; }

    /// <summary>Starts the camera; a camera that cannot be opened leaves <see cref="IsPlaying"/> false (the reason logged once).</summary>
    public void Play() => IsPlaying = CameraFeed.Of(_engine).Start();

    /// <summary>Stops following the camera.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>
    /// The colours of a rectangle, rows from the bottom row up, each row left to right; (x, y) is its lower-left
    /// corner counted from the picture's bottom-left pixel. Parts outside the picture come back transparent black.
    /// </summary>
    public Color4[] GetPixels(int x, int y, int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "the rectangle's size cannot be negative");
        Refresh();
        var result = new Color4[width * height];
        if (_texture is null) return result;
        var image = _texture.Pixels;
        var px = image.Rgba;
        for (var row = 0; row < height; row++)
        {
            var sy = image.Height - 1 - (y + row);
            if (sy < 0 || sy >= image.Height) continue;
            for (var col = 0; col < width; col++)
            {
                var sx = x + col;
                if (sx < 0 || sx >= image.Width) continue;
                var p = (sy * image.Width + sx) * 4;
                result[row * width + col] = new Color4(px[p] / 255f, px[p + 1] / 255f, px[p + 2] / 255f, px[p + 3] / 255f);
            }
        }
        return result;
    }

    private void Refresh()
    {
        var now = _engine.Clock.FrameCount;
        if (now == _frameSeen) return;
        _frameSeen = now;
        DidUpdateThisFrame = false;
        if (!IsPlaying) return;
        var frame = CameraFeed.Of(_engine).CurrentFrame();
        if (frame is null) return;
        // The tracker's camera image shares the feed's frame; this texture keeps its own copy, one image filled again
        // each frame: a new one would be 1.2 MB of large-object garbage 30 times a second.
        if (_copy is null || _copy.Width != frame.Width || _copy.Height != frame.Height) _copy = new ImageData(frame.Width, frame.Height);
        frame.Rgba.AsSpan().CopyTo(_copy.Rgba);
        if (_texture is null) _texture = new Texture2D(_copy, "CameraTexture");
        else _texture.SetPixels(_copy);
        DidUpdateThisFrame = true;
    }

    private ImageData? _copy;
}

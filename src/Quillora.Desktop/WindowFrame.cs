using System.Numerics;
using Raylib_cs;

namespace Quillora.Desktop;

/// <summary>
/// Keeps the app's layout size (portrait or landscape, as the scene asks) apart from the window's size. While the two
/// match, the app draws straight into the window as before (with the window's multisampling). When the window is
/// resized, fullscreen or too small for the layout, the frame is drawn into a texture of the layout size and shown
/// scaled to fit, centred between black bars; the pointer is mapped back into layout pixels, so the app never sees
/// the window's size.
/// </summary>
internal sealed class WindowFrame : IDisposable
{
    private RenderTexture2D _texture;
    private bool _hasTexture;
    private bool _drawing;

    /// <summary>The frame being drawn through a texture, for the 3D pass to return to after a camera's own target.</summary>
    public static WindowFrame? Active { get; private set; }

    /// <summary>Layout width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Layout height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Where the layout lands in the window, in window (screen) coordinates.</summary>
    public Rectangle Placement { get; private set; }

    /// <summary>True while frames go through the texture (the window does not match the layout).</summary>
    public bool Scaled { get; private set; }

    /// <summary>Follows the layout size and the window's size; call before each frame.</summary>
    public void Update(int layoutWidth, int layoutHeight)
    {
        var (windowWidth, windowHeight) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (layoutWidth != Width || layoutHeight != Height) DropTexture();
        (Width, Height) = (layoutWidth, layoutHeight);
        Placement = Fit(layoutWidth, layoutHeight, windowWidth, windowHeight);
        Scaled = windowWidth != layoutWidth || windowHeight != layoutHeight;
        if (Scaled)
        {
            var scale = Placement.Width / layoutWidth;
            Raylib.SetMouseOffset(-(int)MathF.Round(Placement.X), -(int)MathF.Round(Placement.Y));
            Raylib.SetMouseScale(1f / scale, 1f / scale);
        }
        else
        {
            Raylib.SetMouseOffset(0, 0);
            Raylib.SetMouseScale(1f, 1f);
        }
    }

    /// <summary>The largest rectangle of the layout's shape that fits the window, centred.</summary>
    public static Rectangle Fit(int layoutWidth, int layoutHeight, int windowWidth, int windowHeight)
    {
        if (layoutWidth <= 0 || layoutHeight <= 0 || windowWidth <= 0 || windowHeight <= 0) return new Rectangle(0, 0, windowWidth, windowHeight);
        var scale = MathF.Min(windowWidth / (float)layoutWidth, windowHeight / (float)layoutHeight);
        var (w, h) = (layoutWidth * scale, layoutHeight * scale);
        return new Rectangle(MathF.Floor((windowWidth - w) / 2), MathF.Floor((windowHeight - h) / 2), w, h);
    }

    /// <summary>Starts drawing a frame: into the texture when scaled, else into the window.</summary>
    public void Begin()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        if (!Scaled) return;
        if (!_hasTexture)
        {
            _texture = Raylib.LoadRenderTexture(Width, Height);
            Raylib.SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
            _hasTexture = true;
        }
        Raylib.BeginTextureMode(_texture);
        Raylib.ClearBackground(Color.Black);
        _drawing = true;
        Active = this;
    }

    /// <summary>Binds the frame's texture again after a camera drew into a target of its own.</summary>
    public void Rebind()
    {
        if (_drawing) Raylib.BeginTextureMode(_texture);
    }

    /// <summary>The frame as drawn so far, at layout size; null when drawing straight into the window.</summary>
    public Image? CaptureLayout()
    {
        if (!_drawing) return null;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromTexture(_texture.Texture);
        Raylib.ImageFlipVertical(ref image); // render textures are stored bottom row first
        Opaque(image);
        return image;
    }

    /// <summary>
    /// Ends the frame: shows the texture scaled between bars when scaled, runs <paramref name="beforePresent"/> on the
    /// finished window (a whole-window screenshot), then presents.
    /// </summary>
    public void End(Action? beforePresent = null)
    {
        if (_drawing)
        {
            Raylib.EndTextureMode();
            _drawing = false;
            Active = null;
            Raylib.ClearBackground(Color.Black);
            var source = new Rectangle(0, 0, Width, -Height);
            // Blending leaves the texture's alpha below one where translucent UI was drawn, although its colours are
            // already final: copy them unblended, or those places would darken against the black window.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(_texture.Texture, source, Placement, Vector2.Zero, 0, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        beforePresent?.Invoke();
        Raylib.EndDrawing();
    }

    /// <summary>Sets every pixel's alpha to one (see <see cref="End"/>: the colours are final, the alpha is not).</summary>
    private static unsafe void Opaque(Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) return;
        var bytes = (byte*)image.Data;
        var count = (long)image.Width * image.Height;
        for (long i = 0; i < count; i++) bytes[i * 4 + 3] = 255;
    }

    private void DropTexture()
    {
        if (!_hasTexture) return;
        Raylib.UnloadRenderTexture(_texture);
        _hasTexture = false;
    }

    public void Dispose() => DropTexture();
}

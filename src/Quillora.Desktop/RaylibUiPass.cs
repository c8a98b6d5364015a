using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;
using Quillora.Platform.Ui;
using Raylib_cs;
using EngineTexture = Quillora.Platform.Rendering.Texture;
using RlTexture = Raylib_cs.Texture2D;

namespace Quillora.Desktop;

/// <summary>
/// The screen-space UI pass (order 100): draws the UI system's draw list with raylib — boxes (rounded, cut by
/// fill), textures tinted and cut, and texts glyph by glyph at the positions of the shared layout, so the window
/// breaks lines where a headless run does.
/// </summary>
internal sealed unsafe class RaylibUiPass : IRenderPass, IDisposable
{
    /// <summary>Segments of a rounded corner or a ring.</summary>
    private const int CurveSegments = 12;

    private readonly RaylibFonts _fonts = new();
    /// <summary>Frames (about 5 s at 60 Hz) after which a picture nobody drew leaves the graphics card.</summary>
    private const long IdleFrames = 300;

    private readonly Dictionary<EngineTexture, Uploaded> _textures = new();
    private long _frame;

    /// <summary>Framebuffer pixels per layout pixel: 1 through the letterbox texture, the monitor's scale when drawing straight into a high-density window.</summary>
    private float _pixelScale = 1;

    /// <summary>The longest side a picture is uploaded at: twice the layout's, whatever it is drawn at.</summary>
    private int _longSideCap;

    /// <summary>A picture on the graphics card: its revision, and the fraction of the full picture it was uploaded at.</summary>
    private sealed record Uploaded(RlTexture Texture, int Revision, int Divisor)
    {
        public long LastDrawn { get; set; }
    }

    public int Order => 100;

    public void Render(GameEngine engine)
    {
        _frame++;
        _pixelScale = WindowFrame.Active is not null ? 1f : Math.Max(1f, Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth()));
        _longSideCap = 2 * Math.Max(engine.Screen.Width, engine.Screen.Height);
        var list = UiSystem.Of(engine).BuildDrawList();
        foreach (var c in list.Commands)
        {
            switch (c.Kind)
            {
                case UiDrawKind.Box:
                    DrawBox(c);
                    break;
                case UiDrawKind.Texture:
                    DrawTexture(c);
                    break;
                case UiDrawKind.Text:
                    DrawText(c);
                    break;
            }
        }
        ReleaseIdle();
    }

    private static Color ToColor(Color4 c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    private static ScreenRect Cut(ScreenRect r, FillMethod fill, float amount, int origin) => fill switch
    {
        FillMethod.Horizontal when origin == 0 => r with { Width = r.Width * amount },
        FillMethod.Horizontal => r with { X = r.Right - r.Width * amount, Width = r.Width * amount },
        FillMethod.Vertical when origin == 0 => r with { Y = r.Bottom - r.Height * amount, Height = r.Height * amount },
        FillMethod.Vertical => r with { Height = r.Height * amount },
        _ => r,
    };

    private static void DrawBox(UiDrawCommand c)
    {
        var colour = ToColor(c.Color);
        if (colour.A == 0) return;
        if (c.Fill == FillMethod.Radial360)
        {
            // raylib's angles run clockwise on the screen from +x; the ring starts at the top.
            var radius = Math.Min(c.Rect.Width, c.Rect.Height) / 2;
            Raylib.DrawCircleSector(c.Rect.Center, radius, -90, -90 + 360 * c.FillAmount, CurveSegments * 4, colour);
            return;
        }
        var r = Cut(c.Rect, c.Fill, c.FillAmount, c.FillOrigin);
        if (r.Width <= 0 || r.Height <= 0) return;
        // A round dot turned about its own centre looks the same, so it keeps its rounding (spinner dots).
        var isDot = c.CornerRadius * 2 >= Math.Min(r.Width, r.Height) - 0.5f && Math.Abs(r.Width - r.Height) < 0.5f
            && Vector2.Distance(c.PivotPoint, r.Center) < 0.5f;
        if (c.Rotation != 0 && !isDot)
        {
            var origin = c.PivotPoint - new Vector2(r.X, r.Y);
            Raylib.DrawRectanglePro(new Rectangle(c.PivotPoint.X, c.PivotPoint.Y, r.Width, r.Height), origin, -c.Rotation, colour);
            return;
        }
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        var shorter = Math.Min(r.Width, r.Height);
        if (c.CornerRadius > 0 && shorter > 0)
            Raylib.DrawRectangleRounded(rect, Math.Min(1f, 2 * c.CornerRadius / shorter), CurveSegments, colour);
        else
            Raylib.DrawRectangleRec(rect, colour);
    }

    private void DrawTexture(UiDrawCommand c)
    {
        // The whole picture is needed at the drawn size divided by the part of it that is drawn.
        var neededWidth = c.Rect.Width * _pixelScale / Math.Max(1e-3f, Math.Abs(c.Uv.Z));
        var neededHeight = c.Rect.Height * _pixelScale / Math.Max(1e-3f, Math.Abs(c.Uv.W));
        if (c.Texture is not { IsReleased: false } texture || TextureOf(texture, neededWidth, neededHeight) is not { } t) return;
        var r = Cut(c.Rect, c.Fill == FillMethod.Radial360 ? FillMethod.None : c.Fill, c.FillAmount, c.FillOrigin);
        if (r.Width <= 0 || r.Height <= 0) return;
        // The source follows the cut: the same fraction of the texture rectangle, from the same side.
        var uv = c.Uv;
        var fx0 = c.Rect.Width > 0 ? (r.X - c.Rect.X) / c.Rect.Width : 0;
        var fx1 = c.Rect.Width > 0 ? (r.Right - c.Rect.X) / c.Rect.Width : 1;
        var fy0 = c.Rect.Height > 0 ? (r.Y - c.Rect.Y) / c.Rect.Height : 0;
        var fy1 = c.Rect.Height > 0 ? (r.Bottom - c.Rect.Y) / c.Rect.Height : 1;
        // raylib flips on a negative source size but always reads from the rectangle's top-left corner.
        var u0 = uv.X + uv.Z * fx0;
        var u1 = uv.X + uv.Z * fx1;
        var v0 = uv.Y + uv.W * fy0;
        var v1 = uv.Y + uv.W * fy1;
        var source = new Rectangle(
            Math.Min(u0, u1) * t.Width, Math.Min(v0, v1) * t.Height,
            Math.Abs(u1 - u0) * t.Width * Math.Sign(uv.Z), Math.Abs(v1 - v0) * t.Height * Math.Sign(uv.W));
        var origin = c.Rotation != 0 ? c.PivotPoint - new Vector2(r.X, r.Y) : Vector2.Zero;
        var dest = c.Rotation != 0 ? new Rectangle(c.PivotPoint.X, c.PivotPoint.Y, r.Width, r.Height) : new Rectangle(r.X, r.Y, r.Width, r.Height);
        Raylib.DrawTexturePro(t, source, dest, origin, -c.Rotation, ToColor(c.Color));
    }

    private void DrawText(UiDrawCommand c)
    {
        if (c.FontPath.Length == 0 || c.FontSize <= 0) return;
        var metrics = _fonts.Metrics(c.FontPath);
        if (metrics is null) return;
        // raylib sizes a font by its ascent-to-descent height, the layout by its em; this keeps glyphs and advances in step.
        var drawSize = metrics.AscentToDescent(c.FontSize);
        if (_fonts.For(c.FontPath, drawSize) is not { } atlas) return;
        var colour = ToColor(c.Color);
        foreach (var line in c.Lines)
        {
            if (line.VisibleLength <= 0) continue;
            var x = c.Rect.X + line.X;
            var y = c.Rect.Y + line.Y;
            foreach (var cp in RaylibFonts.CodePoints(c.Text.Substring(line.FirstCharIndex, line.VisibleLength)))
            {
                if (cp != ' ') Raylib.DrawTextCodepoint(atlas.Font, cp, new Vector2(x, y), drawSize, colour);
                x += metrics.Advance(cp, c.FontSize);
            }
        }
    }

    /// <summary>
    /// The picture on the graphics card, at the smallest fraction of its size still as large as it is drawn: a
    /// print-size cover drawn as a thumbnail takes a sixteenth of the memory, and looks smoother for being averaged
    /// rather than skipped over by the bilinear filter. Drawn larger later, it is uploaded once more at its largest
    /// (decoded again from its file if its pixels were let go); never smaller again.
    /// </summary>
    private RlTexture? TextureOf(EngineTexture texture, float neededWidth, float neededHeight)
    {
        if (texture is not Quillora.Platform.Rendering.Texture2D image) return null;
        var divisor = UploadSize.Divisor(image.Width, image.Height, neededWidth, neededHeight, _longSideCap);
        _textures.TryGetValue(texture, out var known);
        if (known is not null && known.Revision == texture.Revision)
        {
            known.LastDrawn = _frame;
            if (known.Divisor <= divisor) return known.Texture;
        }
        if (known is not null)
        {
            Raylib.UnloadTexture(known.Texture);
            // Drawn larger than its upload (a picture growing in, a thumbnail opened): straight to the largest it
            // can be drawn, so that a growing picture is decoded and uploaded once more, not once a step.
            if (known.Revision == texture.Revision) divisor = UploadSize.Divisor(image.Width, image.Height, image.Width, image.Height, _longSideCap);
        }
        var pixels = UploadSize.Shrink(image.Pixels, divisor);
        RlTexture uploaded;
        fixed (byte* data = pixels.Rgba)
        {
            var rl = new Image { Data = data, Width = pixels.Width, Height = pixels.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            uploaded = Raylib.LoadTextureFromImage(rl);
        }
        Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
        _textures[texture] = new Uploaded(uploaded, texture.Revision, divisor) { LastDrawn = _frame };
        image.PixelsUploaded();
        return uploaded;
    }

    /// <summary>
    /// Frees the pictures of released textures and of those not drawn for <see cref="IdleFrames"/> (a scene left
    /// behind: the book menu's fifteen covers stayed on the card through the whole story). Drawn again, a picture is
    /// uploaded again.
    /// </summary>
    private void ReleaseIdle()
    {
        if (_frame % 60 != 0) return;
        foreach (var (texture, entry) in _textures.Where(p => p.Key.IsReleased || _frame - p.Value.LastDrawn > IdleFrames).ToList())
        {
            Raylib.UnloadTexture(entry.Texture);
            _textures.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _textures.Values) Raylib.UnloadTexture(entry.Texture);
        _textures.Clear();
        _fonts.Dispose();
    }
}

using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;
using Raylib_cs;
using EngineMesh = Quillora.Platform.Rendering.Mesh;
using EngineTexture = Quillora.Platform.Rendering.Texture;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Quillora.Desktop.Scene3D;

/// <summary>
/// Draws the 3D pass through raylib: cameras into render textures or viewports of the window, with their own view and
/// projection matrices (raylib's matrices are column form, as ours); meshes uploaded to the GPU on first draw and
/// after each change, a camera's meshes drawn through one <see cref="RaylibMeshBatch"/>. Pictures are uploaded as
/// stored, top row first, and the shaders turn v (render targets, drawn by GL, stay bottom row first). Render targets
/// are 8-bit RGBA with a 24-bit depth buffer and the mip levels asked for; depth bits, colour format and anti-aliasing
/// samples are kept as values. Back faces are not culled, so either winding shows.
/// </summary>
internal sealed unsafe class RaylibGraphicsBackend : IGraphicsBackend, IDisposable
{
    /// <summary>Frames (about 5 s at 60 Hz) after which a GPU copy nobody drew is freed.</summary>
    private const long IdleFrames = 300;

    /// <summary>Raylib meshes index with 16 bits.</summary>
    private const int MaxVertices = ushort.MaxValue + 1;

    private readonly Dictionary<EngineMesh, (RlMesh Mesh, int Revision)> _meshes = new();
    private readonly Dictionary<EngineTexture, (RlTexture Texture, int Revision)> _textures = new();
    private readonly Dictionary<RenderTarget, RenderTexture2D> _targets = new();
    private readonly HashSet<EngineMesh> _tooLarge = new();
    private readonly Dictionary<string, (Font Font, HashSet<int> Codepoints)> _fonts = new();
    private readonly Dictionary<object, long> _lastUse = new();
    private long _frame;
    private readonly HashSet<string> _badFonts = new();
    private RaylibShaderSet? _shaders;
    private readonly RaylibMeshBatch _batch = new();
    private int _screenWidth;
    private int _screenHeight;
    private CameraFrame? _current;

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        _shaders ??= new RaylibShaderSet();
        // Drawing through the letterbox texture, the screen is the layout's size, not the window's.
        (_screenWidth, _screenHeight) = WindowFrame.Active is { } frame ? (frame.Width, frame.Height) : (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (_screenWidth <= 0) (_screenWidth, _screenHeight) = (screenWidth, screenHeight);
        _frame++;
        ReleaseDropped();
    }

    public void BeginCamera(in CameraFrame frame)
    {
        _batch.End();
        Rlgl.DrawRenderBatchActive();
        _current = frame;
        if (frame.Target is { } target) Raylib.BeginTextureMode(TargetOf(target));
        var v = frame.Viewport;
        Rlgl.Viewport(v.X, v.Y, v.Width, v.Height);
        if (frame.ClearMode != CameraClearMode.Nothing)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(v.X, v.Y, v.Width, v.Height);
            var (r, g, b, a) = frame.Background.ToBytes();
            Rlgl.ClearColor(r, g, b, a);
            // glClear honours the colour mask: masking colour off clears the depth buffer alone.
            if (frame.ClearMode == CameraClearMode.DepthOnly) Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableScissorTest();
        }
        Rlgl.SetMatrixProjection(frame.Projection);
        Rlgl.SetMatrixModelView(frame.View);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        _batch.Begin(frame.View, frame.Projection);
    }

    public void DrawMesh(EngineMesh mesh, Platform.Rendering.Material material, in Matrix4x4 model)
    {
        if (_current is null || _shaders is null || mesh.IndexCount == 0) return;
        if (!TryMeshOf(mesh, out var gpuMesh)) return;
        var texture = material.MainTexture is { } t ? TextureOf(t) : DefaultTexture();
        var (r, g, b, a) = material.EffectiveColor.ToBytes();
        // Pictures go up as they are stored (top row first) when the shaders turn them; render targets are GL's own.
        var storedTopFirst = _shaders.FlipsPictures && material.MainTexture is Platform.Rendering.Texture2D;
        _batch.Draw(gpuMesh, _shaders.For(material.Shader.Kind), texture.Id, storedTopFirst, new Color(r, g, b, a), model);
    }

    public void DrawText(string text, in Matrix4x4 model, float lineHeight, Color4 color, string fontPath = "")
    {
        if (_current is null || text.Length == 0) return;
        _batch.End();
        var font = FontFor(fontPath, text);
        var scale = lineHeight / font.BaseSize;
        var width = 0f;
        foreach (var rune in text.EnumerateRunes()) width += Advance(font, rune.Value);
        var (r, g, b, a) = color.ToBytes();

        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(model);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        var x = -width * 0.5f;
        var top = font.BaseSize * 0.5f;
        foreach (var rune in text.EnumerateRunes())
        {
            var ch = rune.Value;
            var index = Raylib.GetGlyphIndex(font, ch);
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            var x0 = (x + glyph.OffsetX) * scale;
            var y0 = (top - glyph.OffsetY) * scale;
            var x1 = x0 + rec.Width * scale;
            var y1 = y0 - rec.Height * scale;
            float tw = font.Texture.Width, th = font.Texture.Height;
            float u0 = rec.X / tw, u1 = (rec.X + rec.Width) / tw, v0 = rec.Y / th, v1 = (rec.Y + rec.Height) / th;
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(x0, y0, 0);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(x0, y1, 0);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(x1, y1, 0);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(x1, y0, 0);
            x += Advance(font, ch);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
        Rlgl.DrawRenderBatchActive();
    }

    public void EndCamera()
    {
        _batch.End();
        Rlgl.DrawRenderBatchActive();
        if (_current is { Target: { } target })
        {
            Raylib.EndTextureMode();
            if (target.MipCount > 1) MakeMipmaps(target);
            WindowFrame.Active?.Rebind();
        }
        else
        {
            Rlgl.Viewport(0, 0, _screenWidth, _screenHeight);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, _screenWidth, _screenHeight, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
        }
        Rlgl.DisableDepthTest();
        _current = null;
    }

    public void EndFrame()
    {
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    public void PrepareTexture(EngineTexture texture) => TextureOf(texture);

    public void PrepareMesh(EngineMesh mesh) => TryMeshOf(mesh, out _);

    public void WritePixels(RenderTarget target, ImageData pixels)
    {
        if (pixels.Width != target.Width || pixels.Height != target.Height) return;
        _batch.ForgetBindings();
        Raylib.UpdateTexture(TargetOf(target).Texture, FlippedForUpload(pixels));
    }

    public ImageData ReadPixels(RenderTarget target)
    {
        var image = Raylib.LoadImageFromTexture(TargetOf(target).Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            // GL keeps the bottom row first; ImageData keeps the top row first.
            return new ImageData(image.Width, image.Height, FlipRows(new ImageData(image.Width, image.Height, bytes)));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var (m, _) in _meshes.Values) Raylib.UnloadMesh(m);
        foreach (var (t, _) in _textures.Values) Raylib.UnloadTexture(t);
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        foreach (var (font, _) in _fonts.Values) Raylib.UnloadFont(font);
        _fonts.Clear();
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
        _shaders?.Dispose();
    }

    /// <summary>Glyph size fonts are rasterised at; large enough to stay sharp on a screen-filling label.</summary>
    private const int FontRasterSize = 64;

    /// <summary>
    /// The font file at <paramref name="path"/> holding every character of <paramref name="text"/> (loaded again with the
    /// new characters when a text brings some), or raylib's own font when there is no path or it cannot be loaded.
    /// </summary>
    private Font FontFor(string path, string text)
    {
        if (path.Length == 0 || _badFonts.Contains(path)) return Raylib.GetFontDefault();
        _fonts.TryGetValue(path, out var known);
        var needed = text.EnumerateRunes().Select(r => r.Value).Where(c => known.Codepoints is null || !known.Codepoints.Contains(c)).ToList();
        if (known.Codepoints is not null && needed.Count == 0) return known.Font;
        if (!File.Exists(path))
        {
            _badFonts.Add(path);
            Log.Warning($"font \"{path}\" not found; 3D text uses the built-in font");
            return Raylib.GetFontDefault();
        }
        var codepoints = new HashSet<int>(known.Codepoints ?? Enumerable.Range(32, 95));
        codepoints.UnionWith(needed);
        var list = codepoints.ToArray();
        var font = Raylib.LoadFontEx(path, FontRasterSize, list, list.Length);
        if (font.GlyphCount == 0)
        {
            _badFonts.Add(path);
            Log.Warning($"font \"{path}\" could not be loaded; 3D text uses the built-in font");
            return Raylib.GetFontDefault();
        }
        RaylibFonts.DropGlyphImages(font);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (known.Codepoints is not null) Raylib.UnloadFont(known.Font);
        _fonts[path] = (font, codepoints);
        return font;
    }

    private static float Advance(Font font, int ch)
    {
        var index = Raylib.GetGlyphIndex(font, ch);
        var glyph = font.Glyphs[index];
        return (glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width) + 1;
    }

    private static RlTexture DefaultTexture() => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>Honours a target's mip count: the levels are rebuilt after each camera drew into it.</summary>
    private void MakeMipmaps(RenderTarget target)
    {
        var rt = TargetOf(target);
        var mipmaps = 1;
        Rlgl.GenTextureMipmaps(rt.Texture.Id, rt.Texture.Width, rt.Texture.Height, rt.Texture.Format, &mipmaps);
        if (mipmaps > 1 && rt.Texture.Mipmaps != mipmaps)
        {
            rt.Texture.Mipmaps = mipmaps;
            Raylib.SetTextureFilter(rt.Texture, TextureFilter.Trilinear);
            _targets[target] = rt;
        }
    }

    private RenderTexture2D TargetOf(RenderTarget target)
    {
        _lastUse[target] = _frame;
        if (_targets.TryGetValue(target, out var rt)) return rt;
        _batch.ForgetBindings();
        rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        _targets[target] = rt;
        return rt;
    }

    /// <summary>
    /// The longest side a model's picture is uploaded at: a page-size model seldom covers more of the screen than
    /// the layout's long side, and print-size pictures were otherwise held whole in the graphics memory.
    /// </summary>
    private const int ModelTextureCap = 1024;

    private RlTexture TextureOf(EngineTexture texture)
    {
        if (texture is RenderTarget target) return TargetOf(target).Texture;
        if (texture is not Platform.Rendering.Texture2D image) return DefaultTexture();
        _lastUse[texture] = _frame;
        var divisor = UploadSize.Divisor(image.Width, image.Height, image.Width, image.Height, ModelTextureCap);
        var (width, height) = ((image.Width + divisor - 1) / divisor, (image.Height + divisor - 1) / divisor);
        if (_textures.TryGetValue(texture, out var known))
        {
            if (known.Revision == texture.Revision) return known.Texture;
            _batch.ForgetBindings();
            if (known.Texture.Width == width && known.Texture.Height == height)
            {
                var pixels = UploadSize.Shrink(image.Pixels, divisor);
                // The camera picture changes 30 times a second: stored top row first, it goes up without a copy.
                Raylib.UpdateTexture(known.Texture, _shaders!.FlipsPictures ? pixels.Rgba : FlippedForUpload(pixels));
                _textures[texture] = (known.Texture, texture.Revision);
                image.PixelsUploaded();
                return known.Texture;
            }
            Raylib.UnloadTexture(known.Texture);
        }
        _batch.ForgetBindings();
        var uploaded = Upload(UploadSize.Shrink(image.Pixels, divisor), _shaders!.FlipsPictures);
        Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
        _textures[texture] = (uploaded, texture.Revision);
        image.PixelsUploaded();
        return uploaded;
    }

    /// <summary>A new texture of the pixels: as they are (top row first) or flipped into raylib's bottom-first image.</summary>
    private static RlTexture Upload(ImageData pixels, bool topFirst)
    {
        if (!topFirst)
        {
            var rlImage = Raylib.GenImageColor(pixels.Width, pixels.Height, Color.Blank);
            FlipInto(pixels, new Span<byte>(rlImage.Data, pixels.Rgba.Length));
            var flipped = Raylib.LoadTextureFromImage(rlImage);
            Raylib.UnloadImage(rlImage);
            return flipped;
        }
        uint id;
        fixed (byte* data = pixels.Rgba) id = Rlgl.LoadTexture(data, pixels.Width, pixels.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        return new RlTexture { Id = id, Width = pixels.Width, Height = pixels.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private bool TryMeshOf(EngineMesh mesh, out RlMesh gpu)
    {
        _lastUse[mesh] = _frame;
        if (_meshes.TryGetValue(mesh, out var known) && known.Revision == mesh.Revision)
        {
            gpu = known.Mesh;
            return true;
        }
        gpu = default;
        if (mesh.VertexCount > MaxVertices)
        {
            if (_tooLarge.Add(mesh)) Log.Warning($"mesh \"{mesh.Name}\" has {mesh.VertexCount} vertices, more than the {MaxVertices} the desktop renderer draws; it is left out");
            return false;
        }
        _batch.ForgetBindings();
        if (_meshes.TryGetValue(mesh, out known)) Raylib.UnloadMesh(known.Mesh);
        gpu = Build(mesh.ReadForBackend());
        Raylib.UploadMesh(ref gpu, false);
        _meshes[mesh] = (gpu, mesh.Revision);
        return true;
    }

    private static RlMesh Build(MeshData data)
    {
        var m = new RlMesh(data.Vertices.Length, data.Triangles.Length / 3);
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocNormals();
        m.AllocIndices();
        var vertices = m.VerticesAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var normals = m.NormalsAs<Vector3>();
        for (var i = 0; i < data.Vertices.Length; i++)
        {
            vertices[i] = data.Vertices[i];
            uv[i] = data.TextureCoordinates.Length > 0 ? data.TextureCoordinates[i] : Vector2.Zero;
            normals[i] = data.Normals.Length > 0 ? data.Normals[i] : -Vector3.UnitZ;
        }
        if (data.Colors.Length > 0)
        {
            m.AllocColors();
            var colors = m.ColorsAs<Color>();
            for (var i = 0; i < data.Colors.Length; i++)
            {
                var (r, g, b, a) = data.Colors[i].ToBytes();
                colors[i] = new Color(r, g, b, a);
            }
        }
        var indices = m.IndicesAs<ushort>();
        for (var i = 0; i < data.Triangles.Length; i++) indices[i] = (ushort)data.Triangles[i];
        return m;
    }

    /// <summary>
    /// Frees GPU copies of released textures and targets, and of any mesh, texture or target not drawn for
    /// <see cref="IdleFrames"/> frames: the engine side drops its objects without telling the backend (a rebuilt eye
    /// target, a replaced mesh), and they would otherwise stay on the GPU for good. A freed one that is drawn again is
    /// uploaded again (a render target then starts cleared).
    /// </summary>
    private void ReleaseDropped()
    {
        bool Idle(object key) => !_lastUse.TryGetValue(key, out var used) || _frame - used > IdleFrames;
        foreach (var (texture, entry) in _textures.Where(p => p.Key.IsReleased || Idle(p.Key)).ToList())
        {
            Raylib.UnloadTexture(entry.Texture);
            _textures.Remove(texture);
            _lastUse.Remove(texture);
        }
        foreach (var (target, rt) in _targets.Where(p => p.Key.IsReleased || Idle(p.Key)).ToList())
        {
            Raylib.UnloadRenderTexture(rt);
            _targets.Remove(target);
            _lastUse.Remove(target);
        }
        if (_frame % IdleFrames != 0) return;
        foreach (var (mesh, entry) in _meshes.Where(p => Idle(p.Key)).ToList())
        {
            Raylib.UnloadMesh(entry.Mesh);
            _meshes.Remove(mesh);
            _lastUse.Remove(mesh);
        }
    }

    private static byte[] FlipRows(ImageData pixels)
    {
        var result = new byte[pixels.Rgba.Length];
        FlipInto(pixels, result);
        return result;
    }

    private byte[] _flipped = [];

    /// <summary>
    /// The pixels bottom row first, in one buffer reused from upload to upload (GL copies it at once): the camera
    /// picture changes 30 times a second, and a new array each time was 36 MB a second of large-object garbage.
    /// </summary>
    private byte[] FlippedForUpload(ImageData pixels)
    {
        if (_flipped.Length != pixels.Rgba.Length) _flipped = new byte[pixels.Rgba.Length];
        FlipInto(pixels, _flipped);
        return _flipped;
    }

    private static void FlipInto(ImageData pixels, Span<byte> target)
    {
        for (var y = 0; y < pixels.Height; y++)
            pixels.Rgba.AsSpan(y * pixels.Stride, pixels.Stride).CopyTo(target.Slice((pixels.Height - 1 - y) * pixels.Stride, pixels.Stride));
    }
}

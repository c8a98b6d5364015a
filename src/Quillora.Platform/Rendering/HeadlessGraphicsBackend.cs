using System.Numerics;
using System.Runtime.InteropServices;
using Quillora.Platform.Media;

namespace Quillora.Platform.Rendering;

/// <summary>
/// A backend that draws nothing but records every camera and draw of the last frame, and keeps render targets as
/// CPU pixel buffers (cleared to the camera's background colour), so cameras, targets and after-render draws run
/// in tests exactly as on a screen.
/// </summary>
public sealed class HeadlessGraphicsBackend : IGraphicsBackend
{
    private readonly List<CameraFrame> _cameras = new();
    private readonly List<DrawRecord> _draws = new();
    private CameraFrame? _current;

    /// <summary>The cameras begun in the last frame, in order.</summary>
    public IReadOnlyList<CameraFrame> Cameras => _cameras;

    /// <summary>The draws of the last frame, in order.</summary>
    public IReadOnlyList<DrawRecord> Draws => _draws;

    /// <summary>Frames begun since start.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Textures uploaded (or uploaded again after a change) since start.</summary>
    public int TextureUploads { get; private set; }

    /// <summary>Meshes uploaded (or uploaded again after a change) since start.</summary>
    public int MeshUploads { get; private set; }

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        _cameras.Clear();
        _draws.Clear();
        FrameCount++;
    }

    public void BeginCamera(in CameraFrame frame)
    {
        _current = frame;
        _cameras.Add(frame);
        if (frame.Target is { } target)
        {
            var pixels = Buffer(target);
            if (frame.ClearMode == CameraClearMode.Color) Fill(pixels, frame.Viewport, frame.Background);
        }
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 model)
    {
        if (_current is not { } frame) return;
        PrepareMesh(mesh);
        if (material.MainTexture is { } texture) PrepareTexture(texture);
        _draws.Add(new DrawRecord(frame, mesh, material, null, model));
    }

    public void DrawText(string text, in Matrix4x4 model, float lineHeight, Color4 color, string fontPath = "")
    {
        if (_current is not { } frame) return;
        _draws.Add(new DrawRecord(frame, null, null, text, model));
    }

    public void EndCamera() => _current = null;

    public void EndFrame()
    {
    }

    public void PrepareTexture(Texture texture)
    {
        if (texture is RenderTarget) return;
        if (texture.BackendHandle is int revision && revision == texture.Revision) return;
        texture.BackendHandle = texture.Revision;
        TextureUploads++;
    }

    public void PrepareMesh(Mesh mesh)
    {
        if (mesh.BackendHandle is int revision && revision == mesh.Revision) return;
        mesh.BackendHandle = mesh.Revision;
        MeshUploads++;
    }

    public void WritePixels(RenderTarget target, ImageData pixels)
    {
        var buffer = Buffer(target);
        if (pixels.Width != buffer.Width || pixels.Height != buffer.Height)
            throw new ArgumentException($"{pixels.Width}x{pixels.Height} pixels do not fit render target {target.Width}x{target.Height}", nameof(pixels));
        pixels.Rgba.CopyTo(buffer.Rgba, 0);
    }

    public ImageData ReadPixels(RenderTarget target)
    {
        var pixels = Buffer(target);
        return new ImageData(pixels.Width, pixels.Height, (byte[])pixels.Rgba.Clone());
    }

    private static ImageData Buffer(RenderTarget target) => target.CpuPixels ??= new ImageData(target.Width, target.Height);

    /// <summary>Fills a viewport (origin bottom left) of a top-first pixel buffer.</summary>
    private static void Fill(ImageData pixels, PixelRect rect, Color4 color)
    {
        var (r, g, b, a) = color.ToBytes();
        var x0 = Math.Clamp(rect.X, 0, pixels.Width);
        var x1 = Math.Clamp(rect.X + rect.Width, 0, pixels.Width);
        var y0 = Math.Clamp(rect.Y, 0, pixels.Height);
        var y1 = Math.Clamp(rect.Y + rect.Height, 0, pixels.Height);
        if (x1 <= x0) return;
        var value = BitConverter.IsLittleEndian
            ? (uint)(r | g << 8 | b << 16 | a << 24)
            : (uint)(a | b << 8 | g << 16 | r << 24);
        for (var y = y0; y < y1; y++)
        {
            var row = pixels.Rgba.AsSpan((pixels.Height - 1 - y) * pixels.Stride + x0 * 4, (x1 - x0) * 4);
            MemoryMarshal.Cast<byte, uint>(row).Fill(value);
        }
    }
}

using System.Numerics;
using Quillora.Platform.Media;

namespace Quillora.Platform.Rendering;

/// <summary>
/// Draws for the 3D pass: the headless backend (tests, CI) records the draws and keeps render targets as CPU
/// buffers; the desktop host draws for real. All calls come on the main thread, cameras one at a time between
/// <see cref="BeginFrame"/> and <see cref="EndFrame"/>. Model matrices are in column form (<see cref="EngineMatrix"/>).
/// Textures and meshes are uploaded lazily whenever their revision changed since the last upload.
/// </summary>
public interface IGraphicsBackend
{
    /// <summary>Starts the 3D part of a frame on a screen of this size.</summary>
    void BeginFrame(int screenWidth, int screenHeight);

    /// <summary>Selects the camera's output and viewport, sets its matrices and clears as asked.</summary>
    void BeginCamera(in CameraFrame frame);

    /// <summary>Draws a mesh with a material and a model matrix into the current camera's output.</summary>
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 model);

    /// <summary>
    /// Draws a line of text (in display order) centred on the model's origin in its xy plane, readable from −z, one line
    /// <paramref name="lineHeight"/> units tall, in the font file <paramref name="fontPath"/> (the backend's own font when empty).
    /// </summary>
    void DrawText(string text, in Matrix4x4 model, float lineHeight, Color4 color, string fontPath = "");

    /// <summary>Ends the current camera.</summary>
    void EndCamera();

    /// <summary>Ends the 3D part of the frame, leaving the screen ready for the UI pass.</summary>
    void EndFrame();

    /// <summary>Uploads a texture now rather than at its first draw.</summary>
    void PrepareTexture(Texture texture);

    /// <summary>Uploads a mesh now rather than at its first draw.</summary>
    void PrepareMesh(Mesh mesh);

    /// <summary>Replaces the pixels of a render target (row 0 at the top, of the target's size), as video output does.</summary>
    void WritePixels(RenderTarget target, ImageData pixels);

    /// <summary>The pixels of a render target, row 0 at the top.</summary>
    ImageData ReadPixels(RenderTarget target);
}

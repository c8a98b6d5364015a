using System.Numerics;

namespace Quillora.Platform.Rendering;

/// <summary>The camera being drawn and the backend, handed to each <see cref="IWorldDrawable"/>.</summary>
public sealed class RenderContext
{
    private static readonly Lazy<Mesh> SharedQuad = new(() =>
    {
        var quad = MeshPrimitives.Quad();
        quad.Name = "Unit Quad";
        return quad;
    });

    internal RenderContext(IGraphicsBackend backend, Camera camera, CameraFrame frame)
    {
        Backend = backend;
        Camera = camera;
        Frame = frame;
    }

    public IGraphicsBackend Backend { get; }

    public Camera Camera { get; }

    public CameraFrame Frame { get; }

    /// <summary>A shared 1 × 1 quad facing −z (UI rectangles, screens); never change it.</summary>
    public static Mesh UnitQuad => SharedQuad.Value;

    /// <summary>Draws a mesh at a System.Numerics (row-vector) local-to-world matrix, such as <c>Placement.LocalToWorld</c>.</summary>
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) =>
        Backend.DrawMesh(mesh, material, EngineMatrix.ToColumnForm(localToWorld));

    /// <summary>Draws a line of text at a row-vector local-to-world matrix.</summary>
    public void DrawText(string text, in Matrix4x4 localToWorld, float lineHeight, Color4 color, string fontPath = "") =>
        Backend.DrawText(text, EngineMatrix.ToColumnForm(localToWorld), lineHeight, color, fontPath);
}

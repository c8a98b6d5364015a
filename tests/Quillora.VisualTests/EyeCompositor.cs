using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

namespace Quillora.VisualTests;

/// <summary>
/// After its camera rendered, draws two eye targets side by side through meshes whose vertices are screen
/// coordinates −1..1, the way the stereo renderer draws its correction meshes.
/// </summary>
public sealed class EyeCompositor : Component
{
    private readonly Mesh _left = Half(-1, 0);
    private readonly Mesh _right = Half(0, 1);

    public Material? LeftMaterial { get; set; }

    public Material? RightMaterial { get; set; }

    protected override void OnCameraRendered()
    {
        if (LeftMaterial is null || RightMaterial is null) return;
        LeftMaterial.ActivateFirstPass();
        ImmediateDrawing.DrawMesh(_left, Placement.Position, Placement.Rotation);
        RightMaterial.ActivateFirstPass();
        ImmediateDrawing.DrawMesh(_right, Placement.Position, Placement.Rotation);
    }

    private static Mesh Half(float x0, float x1)
    {
        var mesh = new Mesh("eye half") { Vertices = [new(x0, -1, 0), new(x1, -1, 0), new(x0, 1, 0), new(x1, 1, 0)] };
        mesh.TextureCoordinates = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        mesh.Triangles = [0, 2, 1, 2, 3, 1];
        mesh.RecalculateBounds();
        mesh.Upload(markNoLongerReadable: true);
        return mesh;
    }
}

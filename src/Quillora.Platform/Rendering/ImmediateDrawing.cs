using System.Numerics;
using Quillora.Platform.Engine;

namespace Quillora.Platform.Rendering;

/// <summary>Immediate mesh drawing for after-render calls, on the current engine (see <see cref="RenderingSystem.DrawMeshNow(Mesh, Vector3, Quaternion)"/>).</summary>
public static class ImmediateDrawing
{
    /// <summary>Draws a mesh with the material whose first pass was activated; false when no camera is rendering.</summary>
    public static bool DrawMesh(Mesh mesh, Vector3 position, Quaternion rotation) =>
        GameEngine.Current is { } engine && RenderingSystem.Of(engine).DrawMeshNow(mesh, position, rotation);
}

namespace Quillora.Platform.Rendering;

/// <summary>The built-in shapes of <see cref="MeshPrimitives"/>.</summary>
public enum PrimitiveShape
{
    Quad,
    Cube,
    Plane,
}

namespace Quillora.ContentBuilder.Models;

/// <summary>The unit primitives every model is built from.</summary>
public enum MeshShape
{
    /// <summary>A 1 × 1 × 1 cube centred on the origin.</summary>
    Box,

    /// <summary>A sphere of diameter 1 centred on the origin.</summary>
    Sphere,

    /// <summary>A cylinder of diameter 1 and height 1 along y, centred on the origin.</summary>
    Cylinder,

    /// <summary>A cone of base diameter 1 and height 1 along y, its base at y = -0.5.</summary>
    Cone,

    /// <summary>A four-sided pyramid (a roof) of base 1 × 1 and height 1.</summary>
    Pyramid,
}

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

    /// <summary>A cylinder of height 1 along y, 1 across at the top and 0.6 across at the foot (limbs, necks, tails).</summary>
    Taper,

    /// <summary>A smooth egg of height 1 along y and at most 1 across: blunt below, pointed above (bodies of fish and birds).</summary>
    Egg,

    /// <summary>A swept-back fin: a triangular slab 1 thick along z, its base along x at y = -0.5, its tip above the back end.</summary>
    Fin,
}

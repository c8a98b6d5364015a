/*
 * Generates unit shapes centred on the origin that fit a cube of side 1, with triangles wound
 * counter-clockwise seen from outside. Build picks the generator, and each one fills its own
 * MeshBuilder and returns ToMesh, so calls share no state. Box, Fin and Lathe hand over whole
 * faces with one normal each, which gives flat facets. Sphere and Smooth first lay down a grid of
 * vertices with their own normals, then join them by index, so the order of the Vertex calls must
 * match the index arithmetic.
 */
using System.Numerics;

namespace Quillora.ContentBuilder.Models;

/// <summary>Builds the low-poly unit primitives.</summary>
public static class PrimitiveMeshes
{
    // Facets round a sphere or cylinder: low-poly on purpose, the look of the books.
    private const int Segments = 12;
    /// <summary>
    /// Bands from pole to pole on the sphere; Smooth uses twice as many, 16, for its curved
    /// outline.
    /// </summary>
    private const int Rings = 8;

    /// <summary>The mesh of a unit primitive.</summary>
    public static MeshData Build(MeshShape shape) => shape switch
    {
        MeshShape.Box => Box(),
        MeshShape.Sphere => Sphere(),
        MeshShape.Cylinder => Lathe(0.5f, 0.5f, Segments),
        MeshShape.Cone => Lathe(0.5f, 0f, Segments),
        MeshShape.Pyramid => Lathe(0.7071f, 0f, 4, MathF.PI / 4),
        MeshShape.Taper => Lathe(0.3f, 0.5f, Segments),
        MeshShape.Egg => Smooth(EggRadius),
        MeshShape.Fin => Fin(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    private static MeshData Box()
    {
        var builder = new MeshBuilder();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Two axes spanning the face, ordered so the triangles wind counter-clockwise seen from outside.
            var u = new Vector3(n.Y, n.Z, n.X);
            // Since v is n × u, u × v gives n back, which makes the corner order below face
            // outward. For n = +X, u is +Z and v is -Y.
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            builder.Quad(c - u * 0.5f - v * 0.5f, c + u * 0.5f - v * 0.5f, c + u * 0.5f + v * 0.5f, c - u * 0.5f + v * 0.5f, n);
        }
        return builder.ToMesh();
    }

    /// <summary>How wide the egg is at a height, as a fraction of its widest: t from 0 (blunt end) to 1 (point).</summary>
    public static float EggWidthAt(float t) => EggRadius(Math.Clamp(t, 0, 1)) / 0.5f;

    // Fattest a little below the middle and narrowing to a point at the top; scaled so the widest ring is 1 across.
    private static float EggRadius(float t) => 0.5f * MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(t, 0.75f)), 0.75f);

    /// <summary>A smooth closed solid of revolution about y: radius(t) for t from 0 (y = -0.5) to 1 (y = 0.5), zero at both ends.</summary>
    private static MeshData Smooth(Func<float, float> radius)
    {
        var builder = new MeshBuilder();
        const float step = 1e-3f;
        for (var ring = 0; ring <= Rings * 2; ring++)
        {
            var t = (float)ring / (Rings * 2);
            // The ends are pinned to 0 rather than computed. MathF.PI lies slightly above pi, so
            // at t = 1 the sine in EggRadius is a tiny negative number and its fractional power is
            // NaN.
            var r = ring == 0 || ring == Rings * 2 ? 0 : radius(t);
            // The slope of the outline gives the normal's tilt; the poles point straight along the axis.
            var slope = (radius(Math.Min(1, t + step)) - radius(Math.Max(0, t - step))) / (Math.Min(1, t + step) - Math.Max(0, t - step));
            // Runs one past the last segment: the seam column is stored twice, giving 13 vertices
            // per ring, so the index step below needs no wrap-around.
            for (var seg = 0; seg <= Segments; seg++)
            {
                var theta = 2 * MathF.PI * seg / Segments;
                var d = new Vector3(MathF.Cos(theta), 0, -MathF.Sin(theta));
                // Where the outline widens upwards the slope is positive and the normal tilts
                // down; where it narrows, the normal tilts up. The solid is 1 high, so a change in
                // t equals a change in y.
                var n = ring == 0 ? -Vector3.UnitY : ring == Rings * 2 ? Vector3.UnitY : Vector3.Normalize(d - Vector3.UnitY * slope);
                builder.Vertex(d * r + Vector3.UnitY * (t - 0.5f), n);
            }
        }
        for (var ring = 0; ring < Rings * 2; ring++)
        {
            for (var seg = 0; seg < Segments; seg++)
            {
                // Index of the vertex at this ring and segment, counting 13 per ring: ring 2,
                // segment 3 is 2 * 13 + 3 = 29, and b = 42 lies directly above it.
                var a = ring * (Segments + 1) + seg;
                var b = a + Segments + 1;
                // Rings climb from the bottom here, so the corner order is the reverse of
                // Sphere's, whose rings descend.
                builder.Triangle(a, a + 1, b);
                builder.Triangle(a + 1, b + 1, b);
            }
        }
        return builder.ToMesh();
    }

    private static MeshData Fin()
    {
        var builder = new MeshBuilder();
        // Counter-clockwise seen from +Z; the caps and the side normals below both depend on this
        // order.
        Vector2[] outline = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(-0.35f, 0.5f)];
        Vector3 At(Vector2 p, float z) => new(p.X, p.Y, z);
        builder.Flat(At(outline[0], 0.5f), At(outline[1], 0.5f), At(outline[2], 0.5f), Vector3.UnitZ);
        // The back cap swaps the last two corners so that it faces -Z.
        builder.Flat(At(outline[0], -0.5f), At(outline[2], -0.5f), At(outline[1], -0.5f), -Vector3.UnitZ);
        for (var i = 0; i < 3; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % 3];
            // Edge × Z points out of a counter-clockwise outline: the bottom edge runs along +X
            // and gives -Y.
            var n = Vector3.Normalize(Vector3.Cross(At(q - p, 0), Vector3.UnitZ));
            builder.Quad(At(p, 0.5f), At(p, -0.5f), At(q, -0.5f), At(q, 0.5f), n);
        }
        return builder.ToMesh();
    }

    private static MeshData Sphere()
    {
        var builder = new MeshBuilder();
        for (var ring = 0; ring <= Rings; ring++)
        {
            // Runs from 0 at the top pole to pi at the bottom one, so b below is the vertex under
            // a.
            var phi = MathF.PI * ring / Rings;
            for (var seg = 0; seg <= Segments; seg++)
            {
                var theta = 2 * MathF.PI * seg / Segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(theta));
                builder.Vertex(n * 0.5f, n);
            }
        }
        for (var ring = 0; ring < Rings; ring++)
        {
            for (var seg = 0; seg < Segments; seg++)
            {
                var a = ring * (Segments + 1) + seg;
                var b = a + Segments + 1;
                builder.Triangle(a, b, a + 1);
                builder.Triangle(a + 1, b, b + 1);
            }
        }
        return builder.ToMesh();
    }

    private static MeshData Lathe(float bottomRadius, float topRadius, int segments, float startAngle = 0)
    {
        var builder = new MeshBuilder();
        // Radius lost per unit of height, the height being 1. It tilts the side normals: 0 for the
        // cylinder, 0.5 (upwards) for the cone, -0.2 (downwards) for the taper.
        var slope = (bottomRadius - topRadius) / 1f;
        for (var seg = 0; seg < segments; seg++)
        {
            // The pyramid starts at 45 degrees with radius 0.7071, which puts its four base
            // corners at x and z = ±0.5, a square aligned with the axes.
            var a0 = startAngle + 2 * MathF.PI * seg / segments;
            var a1 = startAngle + 2 * MathF.PI * (seg + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, -MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, -MathF.Sin(a1));
            // The direction halfway between the two edges, so the whole facet gets a single
            // normal.
            var mid = Vector3.Normalize(d0 + d1);
            var n = Vector3.Normalize(new Vector3(mid.X, slope, mid.Z));
            var b0 = d0 * bottomRadius - Vector3.UnitY * 0.5f;
            var b1 = d1 * bottomRadius - Vector3.UnitY * 0.5f;
            var t0 = d0 * topRadius + Vector3.UnitY * 0.5f;
            var t1 = d1 * topRadius + Vector3.UnitY * 0.5f;
            // With a top radius of 0, t0 and t1 coincide at the apex, so the side is one triangle
            // and there is no top cap.
            if (topRadius > 0)
            {
                builder.Quad(b0, b1, t1, t0, n);
                builder.Flat(Vector3.UnitY * 0.5f, t0, t1, Vector3.UnitY);
            }
            else
            {
                builder.Flat(b0, b1, Vector3.UnitY * 0.5f, n);
            }
            // b1 comes before b0 so that the bottom cap faces down.
            builder.Flat(-Vector3.UnitY * 0.5f, b1, b0, -Vector3.UnitY);
        }
        return builder.ToMesh();
    }
}

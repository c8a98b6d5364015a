using System.Numerics;
using Quillora.ContentBuilder.Drawing;
using SkiaSharp;

namespace Quillora.ContentBuilder.Models;

/// <summary>
/// Adds the parts of one figure's body plan under its root node and records the nodes its clips move.
/// Every plan is built facing +x with +z towards the reader; animals and people are then turned a little
/// towards the reader, so that a camera over the page's foot sees their faces as well as their sides.
/// </summary>
internal sealed partial class FigurePartBuilder(ModelScene scene, ModelNode root, FigureLook look, FigureRig rig)
{
    private static readonly SKColor Black = new(20, 20, 20);
    private static readonly SKColor White = new(250, 250, 250);
    private static readonly SKColor Beak = new(240, 160, 32);
    private static readonly SKColor Gold = new(248, 200, 40);
    private static readonly SKColor Skin = new(242, 200, 160);
    private static readonly SKColor Wood = new(110, 70, 30);
    private static readonly SKColor Glass = new(150, 210, 250);
    private static readonly SKColor Hair = new(90, 60, 30);
    private static readonly SKColor Horn = new(240, 230, 200);
    private static readonly SKColor Pink = new(243, 166, 184);
    private static readonly SKColor Mouth = new(160, 40, 40);

    private SKColor Main => look.Main;
    private SKColor Accent => look.Accent;

    private bool Has(FigureFeature feature) => look.Has(feature);

    private static SKColor Darker(SKColor c, float t) => Palette.Mix(c, SKColors.Black, t);

    private static SKColor Lighter(SKColor c, float t) => Palette.Mix(c, SKColors.White, t);

    private ModelNode Part(ModelNode parent, string name, MeshShape shape, SKColor colour, float x, float y, float z, float sx, float sy, float sz, float rx = 0, float ry = 0, float rz = 0) =>
        scene.Part(parent, name, shape, colour, new Vector3(x, y, z), new Vector3(sx, sy, sz), new Vector3(rx, ry, rz));

    private ModelNode Part(string name, MeshShape shape, SKColor colour, float x, float y, float z, float sx, float sy, float sz, float rx = 0, float ry = 0, float rz = 0) =>
        Part(root, name, shape, colour, x, y, z, sx, sy, sz, rx, ry, rz);

    private ModelNode Group(ModelNode parent, string name, float x, float y, float z, float rx = 0, float ry = 0, float rz = 0)
    {
        var node = scene.Group(parent, name, new Vector3(x, y, z));
        node.Rotation = ModelScene.Rotation(new Vector3(rx, ry, rz));
        return node;
    }

    /// <summary>Turns the whole figure about y, towards the reader for negative degrees.</summary>
    private void Face(float degrees) => root.Rotation = ModelScene.Rotation(new Vector3(0, degrees, 0));

    /// <summary>The two plain black eyes of things with faces (sun, moon, cloud).</summary>
    private void Eyes(ModelNode head, float x, float y, float spread, float size)
    {
        Part(head, "eyeL", MeshShape.Sphere, Black, x, y, spread, size, size, size);
        Part(head, "eyeR", MeshShape.Sphere, Black, x, y, -spread, size, size, size);
    }

    /// <summary>A pair of eyes, each a white ball with a black pupil looking forward (+x) and a little outward.</summary>
    private void LivelyEyes(ModelNode head, float x, float y, float spread, float size)
    {
        foreach (var (name, side) in new[] { ("eyeL", 1f), ("eyeR", -1f) })
        {
            var eye = Group(head, name, x, y, side * spread);
            Part(eye, "white", MeshShape.Sphere, White, 0, 0, 0, size, size, size);
            Part(eye, "pupil", MeshShape.Sphere, Black, size * 0.3f, size * 0.05f, side * size * 0.08f, size * 0.55f, size * 0.6f, size * 0.55f);
        }
    }

    /// <summary>
    /// A flat patch lying on an ellipsoid (centre, semi-axes) in a direction from its centre: spots, plates, wool.
    /// </summary>
    private ModelNode Patch(ModelNode parent, string name, MeshShape shape, SKColor colour, Vector3 centre, Vector3 semi, Vector3 direction, float width, float thickness, float length)
    {
        var d = Vector3.Normalize(direction);
        var surface = d / MathF.Sqrt(Sq(d.X / semi.X) + Sq(d.Y / semi.Y) + Sq(d.Z / semi.Z));
        var normal = Vector3.Normalize(new Vector3(surface.X / Sq(semi.X), surface.Y / Sq(semi.Y), surface.Z / Sq(semi.Z)));
        var node = scene.Part(parent, name, shape, colour, centre + surface, new Vector3(width, thickness, length));
        node.Rotation = FromUp(normal);
        return node;
    }

    private static float Sq(float v) => v * v;

    /// <summary>The rotation that turns +y onto a direction.</summary>
    private static Quaternion FromUp(Vector3 to)
    {
        var dot = Vector3.Dot(Vector3.UnitY, to);
        if (dot > 0.9999f)
        {
            return Quaternion.Identity;
        }
        if (dot < -0.9999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    /// <summary>A limb from a point to another: a shape along y stretched between them, width across.</summary>
    private ModelNode Limb(ModelNode parent, string name, MeshShape shape, SKColor colour, Vector3 from, Vector3 to, float width, float depth)
    {
        var along = to - from;
        var node = scene.Part(parent, name, shape, colour, (from + to) / 2, new Vector3(width, along.Length(), depth));
        node.Rotation = FromUp(Vector3.Normalize(along));
        return node;
    }
}

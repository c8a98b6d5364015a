/*
 * Assembles a bird under the shared root node from coloured primitive shapes, and registers its
 * moving nodes in the shared rig. Bird settles the stance first, since leg height and body height
 * place the wings, tail, feet and head that follow. It then makes the head node and passes it to
 * BirdFace, which adds beak, comb, eyes and ear tufts as fractions of the head size. Owl and
 * penguin stand upright; other kinds carry the body tilted.
 */
using System.Numerics;
using Quillora.ContentBuilder.Drawing;
using SkiaSharp;

namespace Quillora.ContentBuilder.Models;

/// <summary>The birds: an egg-shaped body on thin legs, folded wings that flap, a fanned tail, a head with a beak.</summary>
internal sealed partial class FigurePartBuilder
{
    /// <summary>Builds the bird body plan.</summary>
    public void Bird()
    {
        Face(-20);
        var upright = look.Kind is "owl" or "penguin";
        var legHeight = look.Kind == "penguin" ? 0.04f : 0.24f;
        var bodyLength = upright ? 0.62f : 0.62f;
        // For upright birds 0.31 is half the body length, so the egg rests on top of the legs: an
        // owl gets 0.24 + 0.31 = 0.55. Tilted birds sit lower, at 0.24 + 0.2 = 0.44.
        var bodyY = legHeight + (upright ? 0.31f : 0.2f);
        var wingColour = Has(FigureFeature.Wings) ? Accent : Darker(Main, 0.15f);

        var body = Group(root, "body", 0, bodyY, 0, 0, 0, upright ? 0 : 65);
        rig.Chest = body;
        // The egg's point is the tail end: up for the upright birds, back and a little up for the others.
        Part(body, "trunk", MeshShape.Egg, Main, 0, 0, 0, upright ? 0.5f : 0.42f, bodyLength, upright ? 0.46f : 0.4f);
        var belly = look.Kind == "penguin" ? Accent : look.Kind == "owl" ? Accent : Lighter(Main, 0.35f);
        // Offsets are in the body's own axes. With the body tilted 65 degrees, local -x points
        // mostly down, so -0.07 puts the belly underneath; on an upright bird +0.09 puts it in
        // front.
        Part(body, "belly", MeshShape.Egg, belly, upright ? 0.09f : -0.07f, upright ? -0.03f : -0.02f, 0, upright ? 0.38f : 0.3f, bodyLength * 0.85f, upright ? 0.36f : 0.32f, 0, 0, upright ? 0 : -10);

        // Wings hang from the shoulders along the body's sides and flap out about the body's length.
        foreach (var side in new[] { 1f, -1f })
        {
            // The group's origin is the shoulder, and the feathers are offset from it, so turning
            // the group swings the wing from its root and not about its middle.
            var wing = upright
                ? Group(root, side > 0 ? "wingL" : "wingR", 0, bodyY + 0.15f, side * 0.24f, side * -8, 0, 0)
                : Group(root, side > 0 ? "wingL" : "wingR", 0.08f, bodyY + 0.06f, side * 0.21f, side * -6, 0, 8);
            if (upright)
            {
                Part(wing, "feathers", MeshShape.Egg, wingColour, 0, -0.17f, 0, 0.2f, 0.4f, 0.07f, 0, 0, 180);
            }
            else
            {
                Part(wing, "feathers", MeshShape.Egg, wingColour, -0.22f, -0.02f, 0, 0.22f, 0.5f, 0.06f, 0, 0, 95);
            }
            rig.Swing(wing, Vector3.UnitX, look.Kind == "penguin" ? 18 : 14, side < 0);
        }

        var tail = Group(root, "tail", upright ? -0.16f : -0.3f, upright ? legHeight + 0.1f : bodyY + 0.12f, 0, 0, 0, upright ? 20 : -25);
        // Turned -90 degrees, the cone points forward into the body and its broad base trails
        // behind as the fan: thin in height, 0.24 wide.
        Part(tail, "fan", MeshShape.Cone, Darker(Main, 0.2f), -0.12f, 0, 0, 0.05f, 0.26f, 0.24f, 0, 0, -90);
        rig.Swing(tail, Vector3.UnitY, 10);

        // Separates the penguin (0.04), which gets flat feet directly under the body, from the
        // others (0.24), which get thin legs with three toes at -25, 0 and 25 degrees.
        if (legHeight > 0.1f)
        {
            foreach (var side in new[] { 1f, -1f })
            {
                Part("leg", MeshShape.Cylinder, Beak, 0, legHeight / 2 + 0.02f, side * 0.08f, 0.035f, legHeight, 0.035f);
                for (var toe = -1; toe <= 1; toe++)
                {
                    Part("toe", MeshShape.Box, Beak, 0.05f, 0.012f, side * 0.08f + toe * 0.03f, 0.1f, 0.025f, 0.025f, 0, toe * -25, 0);
                }
            }
        }
        else
        {
            foreach (var side in new[] { 1f, -1f })
            {
                Part("foot", MeshShape.Sphere, Beak, 0.08f, 0.03f, side * 0.1f, 0.16f, 0.05f, 0.1f);
            }
        }

        // Upright heads sit near the egg's top: 0.62 * 0.48 is about 0.30 above the body's centre,
        // against its half length of 0.31.
        var head = upright
            ? Group(root, "head", 0.02f, bodyY + bodyLength * 0.48f, 0, 0, look.Kind == "owl" ? -60 : -25, 0)
            : Group(root, "head", 0.24f, bodyY + 0.26f, 0, 0, -30, 0);
        rig.Head = head;
        var hs = upright ? 0.36f : 0.28f;
        Part(head, "skull", MeshShape.Sphere, Main, 0, 0, 0, hs, hs * 0.95f, hs * 0.95f);
        BirdFace(head, hs);
    }

    /// <summary>
    /// Measures are multiples of hs, the skull's width, so the same face fits the 0.36 and 0.28
    /// heads. The beak is chosen by kind; the other details depend on features and can combine.
    /// </summary>
    private void BirdFace(ModelNode head, float hs)
    {
        if (look.Kind == "duck")
        {
            Part(head, "bill", MeshShape.Sphere, Accent, hs * 0.55f, -hs * 0.12f, 0, hs * 0.7f, hs * 0.2f, hs * 0.5f);
        }
        else if (look.Kind is "eagle" or "parrot" or "owl")
        {
            // A hooked beak: a cone bent down at its tip.
            Part(head, "beak", MeshShape.Cone, look.Kind == "parrot" ? Darker(Horn, 0.1f) : Beak, hs * 0.5f, -hs * 0.08f, 0, hs * 0.3f, hs * 0.5f, hs * 0.28f, 0, 0, -115);
        }
        else
        {
            Part(head, "beak", MeshShape.Cone, Beak, hs * 0.6f, -hs * 0.05f, 0, hs * 0.3f, hs * 0.55f, hs * 0.3f, 0, 0, -90);
        }
        if (Has(FigureFeature.Comb))
        {
            for (var i = 0; i < 3; i++)
            {
                // Three lobes run front to back at x = 0.2, 0 and -0.2 of hs, the middle one
                // highest: 0.5 against 0.45.
                Part(head, "comb", MeshShape.Sphere, Accent, hs * (0.2f - i * 0.2f), hs * (0.5f - Math.Abs(i - 1) * 0.05f), 0, hs * 0.26f, hs * 0.32f, hs * 0.1f);
            }
            Part(head, "wattle", MeshShape.Sphere, Accent, hs * 0.45f, -hs * 0.4f, 0, hs * 0.16f, hs * 0.3f, hs * 0.1f);
        }
        if (Has(FigureFeature.BigEyes))
        {
            foreach (var side in new[] { 1f, -1f })
            {
                Part(head, side > 0 ? "ringL" : "ringR", MeshShape.Cylinder, Accent, hs * 0.32f, hs * 0.1f, side * hs * 0.2f, hs * 0.42f, hs * 0.08f, hs * 0.42f, side * 25, 0, 90);
            }
            LivelyEyes(head, hs * 0.36f, hs * 0.1f, hs * 0.21f, hs * 0.3f);
        }
        else
        {
            LivelyEyes(head, hs * 0.3f, hs * 0.12f, hs * 0.28f, hs * 0.22f);
        }
        if (Has(FigureFeature.PointyEars))
        {
            foreach (var side in new[] { 1f, -1f })
            {
                Part(head, side > 0 ? "tuftL" : "tuftR", MeshShape.Cone, Darker(Main, 0.2f), 0, hs * 0.5f, side * hs * 0.3f, hs * 0.12f, hs * 0.4f, hs * 0.22f, side * 20, 0, 0);
            }
        }
    }
}

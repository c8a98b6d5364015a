/*
 * Models swimming animals and the turtle as trees of simple meshes under the builder's root. Fish
 * picks its proportions by kind, hangs trunk, tail and fins from one swaying pivot, then hands the
 * head node and the same measures to SeaHead for the kind's snout, beak or mouth and an optional
 * jaw. Turtle is a separate plan with fixed measures. Both turn the root and register nodes and
 * swings on the shared rig, so a part moves with an animated node only if it hangs beneath it.
 */
using System.Numerics;
using Quillora.ContentBuilder.Drawing;
using SkiaSharp;

namespace Quillora.ContentBuilder.Models;

/// <summary>The sea animals: fish and whales with fins and a beating tail, and the turtle in its shell.</summary>
internal sealed partial class FigurePartBuilder
{
    /// <summary>Builds the fish body plan (fish, shark, dolphin, whale).</summary>
    public void Fish()
    {
        Face(-20);
        var kind = look.Kind;
        // Tail, fins and head are placed as fractions of these three, so they follow a changed
        // body. An unlisted kind gets the fish's proportions, but not its dorsal fin unless the
        // feature is set.
        var (length, height, width) = kind switch
        {
            "shark" => (1.0f, 0.34f, 0.3f),
            "dolphin" => (0.95f, 0.32f, 0.28f),
            "whale" => (1.0f, 0.46f, 0.4f),
            _ => (0.9f, 0.5f, 0.24f),
        };
        var flukes = kind is "dolphin" or "whale";
        const float y = 0.45f;

        // Everything hangs from one pivot, so the whole animal can sway as it swims.
        var swim = Group(root, "swim", 0, y, 0);
        rig.Swing(swim, Vector3.UnitY, 5);
        // The 90 degree turn about z makes local +y point to the tail and local +x point up. Sizes
        // inside this group therefore read height, length, width, and the belly's negative x
        // lowers it. Tail, fins and head hang from swim instead and keep ordinary axes.
        var body = Group(swim, "body", 0, 0, 0, 0, 0, 90);
        rig.Chest = body;
        // The egg's blunt end is the head, its point the tail (turned so its length runs along x).
        Part(body, "trunk", MeshShape.Egg, Main, 0, 0, 0, height, length, width);
        Part(body, "belly", MeshShape.Egg, Accent, -height * 0.14f, -length * 0.02f, 0, height * 0.75f, length * 0.92f, width * 0.92f);
        if (Has(FigureFeature.Stripes))
        {
            foreach (var t in new[] { 0.3f, 0.48f, 0.66f })
            {
                // Here t runs along the egg from the head end: with length 0.9, t = 0.3 gives
                // local y -0.18, which is 0.18 ahead of the pivot. The factor 1.06 lifts the band
                // just clear of the trunk, which would otherwise hide it.
                var across = PrimitiveMeshes.EggWidthAt(t) * 1.06f;
                Part(body, "stripe", MeshShape.Sphere, Accent, 0, (t - 0.5f) * length, 0, height * across, 0.08f, width * across);
            }
        }

        var tail = Group(swim, "tail", -length * 0.46f, 0, 0);
        // Flukes lie flat and beat up and down about z; upright fish tails beat sideways about y.
        rig.Swing(tail, flukes ? Vector3.UnitZ : Vector3.UnitY, 22);
        var lobe = kind == "shark" ? 0.3f : 0.24f;
        if (flukes)
        {
            Part(tail, "flukeL", MeshShape.Fin, Main, -lobe * 0.4f, 0, lobe * 0.45f, lobe, lobe, 0.04f, 90, 0, 0);
            Part(tail, "flukeR", MeshShape.Fin, Main, -lobe * 0.4f, 0, -lobe * 0.45f, lobe, lobe, 0.04f, -90, 0, 0);
        }
        else
        {
            Part(tail, "finUp", MeshShape.Fin, Main, -lobe * 0.4f, lobe * 0.45f, 0, lobe, lobe * 1.1f, 0.04f);
            Part(tail, "finDown", MeshShape.Fin, Main, -lobe * 0.4f, -lobe * 0.45f, 0, lobe, kind == "shark" ? lobe * 0.8f : lobe * 1.1f, 0.04f, 180, 0, 0);
        }

        if (Has(FigureFeature.DorsalFin) || kind == "fish")
        {
            var fin = kind == "shark" ? 0.32f : kind == "fish" ? 0.2f : 0.24f;
            Part(swim, "dorsal", MeshShape.Fin, Main, -0.02f, height * 0.45f + fin * 0.45f, 0, fin * 1.1f, fin, 0.04f);
        }
        foreach (var side in new[] { 1f, -1f })
        {
            // Turning by 110 degrees, mirrored by side, points each fin outwards and slightly
            // down, since a turn of 90 would leave it level.
            var pectoral = Group(swim, side > 0 ? "finL" : "finR", length * 0.12f, -height * 0.22f, side * width * 0.4f, side * 110, 0, 0);
            Part(pectoral, "fin", MeshShape.Fin, Main, -0.06f, 0.09f, 0, 0.2f, 0.18f, 0.03f);
            rig.Swing(pectoral, Vector3.UnitX, 15, side < 0);
        }

        var head = Group(swim, "head", length * 0.3f, 0, 0);
        LivelyEyes(head, length * 0.06f, height * 0.12f, width * 0.34f, kind == "whale" ? 0.08f : 0.09f);
        SeaHead(head, length, height, width);
    }

    private void SeaHead(ModelNode head, float length, float height, float width)
    {
        // A kind without a case, such as the fish, gets no extra head parts here but can still
        // receive the jaw below.
        switch (look.Kind)
        {
            case "shark":
                // A pointed snout over the mouth.
                Part(head, "snout", MeshShape.Egg, Main, length * 0.14f, height * 0.04f, 0, height * 0.62f, length * 0.3f, width * 0.6f, 0, 0, -90);
                foreach (var side in new[] { 1f, -1f })
                {
                    for (var i = 0; i < 3; i++)
                    {
                        Part(head, "gill", MeshShape.Box, Darker(Main, 0.35f), -0.08f - i * 0.05f, 0, side * width * 0.44f, 0.015f, height * 0.4f, 0.02f, side * 12, 0, 0);
                    }
                }
                break;
            case "dolphin":
                Part(head, "beak", MeshShape.Egg, Main, length * 0.22f, -height * 0.12f, 0, 0.1f, 0.24f, 0.1f, 0, 0, -90);
                Part(head, "smile", MeshShape.Box, Darker(Main, 0.4f), length * 0.14f, -height * 0.17f, 0, 0.16f, 0.012f, width * 0.7f);
                break;
            case "whale":
                Part(head, "mouth", MeshShape.Sphere, Darker(Main, 0.45f), 0, -height * 0.12f, 0, length * 0.36f, 0.02f, width * 0.98f, 0, 0, 6);
                var spout = Group(head, "spout", -length * 0.06f, height * 0.5f, 0);
                var water = new SKColor(150, 200, 245);
                Part(spout, "jet", MeshShape.Taper, water, 0, 0.12f, 0, 0.06f, 0.24f, 0.06f);
                for (var i = 0; i < 4; i++)
                {
                    var a = i * MathF.PI / 2 + 0.4f;
                    Part(spout, "spray", MeshShape.Sphere, water, 0.09f * MathF.Cos(a), 0.26f, 0.09f * MathF.Sin(a), 0.09f, 0.09f, 0.09f);
                }
                rig.Swing(spout, Vector3.UnitX, 10);
                break;
        }
        if (Has(FigureFeature.Jaw))
        {
            // Teeth along the upper lip and on the lower jaw, which opens in the bite clip.
            for (var i = 0; i < 4; i++)
            {
                Part(head, "tooth", MeshShape.Cone, White, length * (0.06f + i * 0.03f), -height * 0.2f, (i - 1.5f) * 0.04f, 0.035f, 0.06f, 0.035f, 180, 0, 0);
            }
            // The pivot sits behind the mouth, so turning the jaw drops its front. Upper teeth
            // stay on the head. At rest both rows centre at -0.2 of the height, and each lower
            // tooth sits 0.04 of the length behind its upper partner; at length 1 that just
            // exceeds the 0.035 tooth width.
            var jaw = Group(head, "jaw", -length * 0.02f, -height * 0.26f, 0);
            Part(jaw, "mouth", MeshShape.Sphere, Mouth, length * 0.1f, 0, 0, length * 0.22f, height * 0.12f, width * 0.5f);
            Part(jaw, "chin", MeshShape.Sphere, Accent, length * 0.1f, -height * 0.04f, 0, length * 0.24f, height * 0.1f, width * 0.54f);
            for (var i = 0; i < 4; i++)
            {
                Part(jaw, "tooth", MeshShape.Cone, White, length * (0.04f + i * 0.03f), height * 0.06f, (i - 1.5f) * 0.04f, 0.035f, 0.06f, 0.035f);
            }
            rig.Jaw = jaw;
        }
    }

    /// <summary>Builds the turtle body plan.</summary>
    public void Turtle()
    {
        Face(-20);
        var skin = Palette.Mix(Main, SKColors.White, 0.3f);
        var shell = Group(root, "shell", 0, 0.16f, 0);
        rig.Chest = shell;
        // These are half-sizes: the dome doubles them, while Patch takes them as they are. Dome
        // and plates must share them and the 0.04 centre offset, or the plates float or sink.
        var semi = new Vector3(0.38f, 0.2f, 0.31f);
        Part(shell, "dome", MeshShape.Sphere, Main, 0, 0.04f, 0, semi.X * 2, semi.Y * 2, semi.Z * 2);
        Part(shell, "rim", MeshShape.Cylinder, Darker(Main, 0.2f), 0, 0, 0, semi.X * 2.08f, 0.06f, semi.Z * 2.08f);
        Patch(shell, "plate", MeshShape.Cylinder, Accent, new Vector3(0, 0.04f, 0), semi, Vector3.UnitY, 0.2f, 0.04f, 0.2f);
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3 + MathF.PI / 6;
            // Patch normalises the direction, so only its ratio matters. The 0.9 tilts the ring
            // upwards: the first plate, at 30 degrees, lands near (0.16, 0.21, 0.09) on the shell.
            Patch(shell, "plate", MeshShape.Cylinder, Accent, new Vector3(0, 0.04f, 0), semi, new Vector3(MathF.Cos(a), 0.9f, MathF.Sin(a)), 0.17f, 0.04f, 0.17f);
        }
        for (var i = 0; i < 4; i++)
        {
            var front = i < 2;
            var side = i % 2 == 0 ? 1 : -1;
            // The x turn splays each leg outwards: the foot, 0.1 below the hip, ends about 0.013
            // above the ground and 0.05 further out.
            var leg = Group(root, "leg", front ? 0.22f : -0.22f, 0.1f, side * 0.24f, side * -30, 0, 0);
            Limb(leg, "limb", MeshShape.Taper, skin, new Vector3(front ? 0.04f : -0.04f, -0.1f, 0), Vector3.Zero, 0.13f, 0.13f);
            Part(leg, "foot", MeshShape.Sphere, skin, front ? 0.04f : -0.04f, -0.1f, 0, 0.15f, 0.06f, 0.12f);
            rig.Swing(leg, Vector3.UnitY, 10, !front);
        }
        Limb(root, "neck", MeshShape.Taper, skin, new Vector3(0.45f, 0.2f, 0), new Vector3(0.3f, 0.14f, 0), 0.11f, 0.11f);
        Part("tail", MeshShape.Cone, skin, -0.42f, 0.1f, 0, 0.07f, 0.14f, 0.07f, 0, 0, 100);
        // The neck belongs to the root, so it stays put when the head moves; its end lies inside
        // the skull, which hides the joint. The -30 adds to the body's -20.
        var head = Group(root, "head", 0.5f, 0.23f, 0, 0, -30, 0);
        rig.Head = head;
        Part(head, "skull", MeshShape.Sphere, skin, 0, 0, 0, 0.22f, 0.17f, 0.18f);
        LivelyEyes(head, 0.06f, 0.04f, 0.06f, 0.06f);
        Part(head, "smile", MeshShape.Box, Darker(skin, 0.45f), 0.09f, -0.035f, 0, 0.04f, 0.01f, 0.08f);
    }
}

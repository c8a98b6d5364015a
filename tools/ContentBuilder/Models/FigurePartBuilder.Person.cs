/*
 * Builds a standing or sitting person from primitive shapes under the shared root node, recording
 * chest, head and swinging limbs in the shared rig. Person picks one lower body (smoke, fish tail,
 * dress or legs), then adds the same torso, neck and arms over it, with wings and a staff if the
 * look has them. PersonHead comes last and takes the skin colour chosen at the start, so face,
 * neck and hands match. Heights are measured from the ground at y = 0, with hips at 0.42 and the
 * head's centre at 0.92.
 */
using System.Numerics;
using Quillora.ContentBuilder.Drawing;
using SkiaSharp;

namespace Quillora.ContentBuilder.Models;

/// <summary>People: legs, a dress or a fish's tail, a tapered body, arms with hands, a face with hair, hats and crowns.</summary>
internal sealed partial class FigurePartBuilder
{
    /// <summary>Builds the person body plan.</summary>
    public void Person()
    {
        // People face the reader, as they do on the page, turned a little towards their neighbours.
        Face(-70);
        var skin = look.Kind is "witch" or "genie" ? Accent : Skin;
        var clothes = Darker(Main, 0.35f);
        // The order of these branches matters: a genie also has the fish-tail feature and would
        // become a mermaid if the general test came first, and a fish tail takes precedence over a
        // dress.
        if (Has(FigureFeature.FishTail) && look.Kind == "genie")
        {
            // The genie's tail is a swirl of smoke narrowing down to the lamp's spout.
            var swirl = Group(root, "tail", 0, 0.42f, 0);
            Part(swirl, "smoke", MeshShape.Egg, Lighter(Main, 0.15f), 0, -0.2f, 0, 0.32f, 0.42f, 0.3f, 0, 0, 180);
            Part(swirl, "wisp", MeshShape.Egg, Lighter(Main, 0.3f), 0.08f, -0.36f, 0, 0.1f, 0.2f, 0.1f, 0, 0, 120);
            rig.Swing(swirl, Vector3.UnitY, 10);
        }
        else if (Has(FigureFeature.FishTail))
        {
            // A sitting mermaid: the tail bends at the knee and lies forward on the page, its fluke raised.
            var tail = Group(root, "tail", 0, 0.42f, 0);
            // The thigh ends and the lower tail begins at the same point, (0.04, -0.32), which
            // closes the knee. From the hip at 0.42 that is 0.10 above the ground, and the lower
            // end reaches 0.06.
            Limb(tail, "tail", MeshShape.Taper, Main, new Vector3(0.04f, -0.32f, 0), Vector3.Zero, 0.26f, 0.22f);
            Limb(tail, "lower", MeshShape.Taper, Main, new Vector3(0.34f, -0.36f, 0), new Vector3(0.04f, -0.32f, 0), 0.2f, 0.17f);
            var fluke = Group(tail, "fluke", 0.38f, -0.33f, 0, 0, 0, -20);
            Part(fluke, "finUp", MeshShape.Fin, Lighter(Main, 0.15f), 0.03f, 0.09f, 0, 0.22f, 0.22f, 0.03f, 0, 0, -90);
            // Same offset and size as the upper fin; the 180 degree turn about x makes it the
            // mirror half.
            Part(fluke, "finDown", MeshShape.Fin, Lighter(Main, 0.15f), 0.03f, 0.09f, 0, 0.22f, 0.22f, 0.03f, 180, 0, -90);
            rig.Swing(fluke, Vector3.UnitX, 12);
            for (var i = 0; i < 3; i++)
            {
                Part(tail, "scale", MeshShape.Sphere, Darker(Main, 0.12f), 0.08f + i * 0.08f, -0.28f - i * 0.015f, 0, 0.06f, 0.14f - i * 0.02f, 0.15f - i * 0.02f);
            }
        }
        else if (Has(FigureFeature.Dress))
        {
            // A height of 0.6 centred at 0.3 stands the cone on the ground and runs its top up
            // into the torso, whose lower edge is at 0.58 - 0.17 = 0.41.
            Part("dress", MeshShape.Cone, Main, 0, 0.3f, 0, 0.5f, 0.6f, 0.5f);
            Part("hem", MeshShape.Cylinder, Lighter(Main, 0.3f), 0, 0.02f, 0, 0.5f, 0.04f, 0.5f);
            foreach (var side in new[] { 1f, -1f })
            {
                Part("shoe", MeshShape.Sphere, clothes, 0.16f, 0.03f, side * 0.08f, 0.14f, 0.06f, 0.09f);
            }
        }
        else
        {
            foreach (var side in new[] { 1f, -1f })
            {
                // The group sits at the hip, so the swing turns the leg from its top. The shoe
                // hangs 0.39 below, at a height of 0.03.
                var leg = Group(root, side > 0 ? "legL" : "legR", 0, 0.42f, side * 0.075f);
                Limb(leg, "leg", MeshShape.Taper, clothes, new Vector3(0, -0.38f, 0), Vector3.Zero, 0.12f, 0.12f);
                Part(leg, "shoe", MeshShape.Sphere, Darker(clothes, 0.3f), 0.04f, -0.39f, 0, 0.16f, 0.07f, 0.1f);
                rig.Swing(leg, Vector3.UnitZ, 3, side < 0);
            }
        }

        var torso = Group(root, "torso", 0, 0.58f, 0);
        // Neck, arms and head hang from the root and not from this node, so moving the torso node
        // carries just the chest and belt with it.
        rig.Chest = torso;
        Part(torso, "chest", MeshShape.Taper, Main, 0, 0, 0, 0.22f, 0.34f, 0.32f);
        Part(torso, "belt", MeshShape.Cylinder, Darker(Main, 0.3f), 0, -0.14f, 0, 0.2f, 0.04f, 0.26f);
        Part(root, "neck", MeshShape.Cylinder, skin, 0, 0.77f, 0, 0.08f, 0.08f, 0.08f);
        foreach (var side in new[] { 1f, -1f })
        {
            // Leaning by 12 degrees, with the sign following the side, moves each hand about 0.07
            // outwards, clear of the chest. Sleeve and forearm overlap by 0.01 to hide the elbow
            // joint.
            var arm = Group(root, side > 0 ? "armL" : "armR", 0, 0.72f, side * 0.19f, side * -12, 0, 0);
            Limb(arm, "sleeve", MeshShape.Taper, Main, new Vector3(0, -0.18f, 0), new Vector3(0, 0.02f, 0), 0.09f, 0.09f);
            Limb(arm, "forearm", MeshShape.Taper, skin, new Vector3(0.02f, -0.3f, 0), new Vector3(0, -0.17f, 0), 0.07f, 0.07f);
            Part(arm, "hand", MeshShape.Sphere, skin, 0.02f, -0.33f, 0, 0.08f, 0.08f, 0.08f);
            rig.Swing(arm, Vector3.UnitZ, 8, side < 0);
        }
        if (Has(FigureFeature.Wings))
        {
            foreach (var side in new[] { 1f, -1f })
            {
                // Hinged at the back; the 35 degree turn takes its sign from the side, so both
                // wings open outwards behind the shoulders.
                var wing = Group(root, side > 0 ? "wingL" : "wingR", -0.12f, 0.68f, side * 0.06f, 0, side * 35, 0);
                var glow = new SKColor(215, 238, 255);
                Part(wing, "upper", MeshShape.Sphere, glow, -0.16f, 0.1f, 0, 0.34f, 0.3f, 0.03f, 0, 0, -25);
                Part(wing, "lower", MeshShape.Sphere, glow, -0.12f, -0.12f, 0, 0.24f, 0.2f, 0.03f, 0, 0, 25);
                rig.Swing(wing, Vector3.UnitY, 18, side < 0);
            }
        }
        if (Has(FigureFeature.Staff))
        {
            // Stands on the ground next to the hand of armR, but hangs from the root, so it stays
            // still while the arm swings.
            var staff = Group(root, "staff", 0.12f, 0, -0.3f);
            Part(staff, "pole", MeshShape.Cylinder, Wood, 0, 0.55f, 0, 0.04f, 1.1f, 0.04f);
            Part(staff, "crook", MeshShape.Cylinder, Wood, 0.06f, 1.12f, 0, 0.035f, 0.16f, 0.035f, 0, 0, -70);
            Part(staff, "hook", MeshShape.Cylinder, Wood, 0.13f, 1.07f, 0, 0.035f, 0.1f, 0.035f);
        }
        PersonHead(skin);
    }

    private void PersonHead(SKColor skin)
    {
        var head = Group(root, "head", 0, 0.92f, 0);
        rig.Head = head;
        Part(head, "skull", MeshShape.Sphere, skin, 0, 0, 0, 0.28f, 0.29f, 0.27f);
        LivelyEyes(head, 0.1f, 0.03f, 0.055f, 0.07f);
        Part(head, "nose", MeshShape.Sphere, Darker(skin, 0.12f), 0.14f, -0.01f, 0, 0.04f, 0.05f, 0.04f);
        Part(head, "mouth", MeshShape.Box, Mouth, 0.122f, -0.065f, 0, 0.02f, 0.015f, 0.08f);
        foreach (var side in new[] { 1f, -1f })
        {
            Part(head, "ear", MeshShape.Sphere, skin, -0.01f, 0, side * 0.135f, 0.06f, 0.08f, 0.04f);
        }
        // The mermaid is named by kind so that her long hair does not depend on the dress feature.
        var longHair = Has(FigureFeature.Dress) || look.Kind == "mermaid";
        var hair = look.Kind == "witch" ? new SKColor(40, 30, 40) : look.Kind is "princess" or "mermaid" or "fairy" ? new SKColor(240, 196, 80) : Hair;
        if (look.Kind != "genie")
        {
            Part(head, "hair", MeshShape.Sphere, hair, -0.03f, 0.045f, 0, 0.3f, 0.26f, 0.3f);
            Part(head, "fringe", MeshShape.Sphere, hair, 0.06f, 0.1f, 0, 0.14f, 0.08f, 0.24f);
        }
        else
        {
            Part(head, "topknot", MeshShape.Egg, Darker(Main, 0.3f), 0, 0.17f, 0, 0.1f, 0.16f, 0.1f);
        }
        if (longHair)
        {
            Part(head, "locks", MeshShape.Egg, hair, -0.08f, -0.1f, 0, 0.2f, 0.36f, 0.3f, 0, 0, 180);
        }
        if (look.Kind is "dwarf" or "king" or "genie")
        {
            var beard = look.Kind == "genie" ? Darker(Main, 0.3f) : new SKColor(235, 235, 240);
            Part(head, "beard", MeshShape.Egg, beard, 0.07f, -0.14f, 0, 0.18f, 0.22f, 0.22f, 0, 0, 180);
        }
        // A look with both features wears just the crown, since the hat is tested second.
        if (Has(FigureFeature.Crown))
        {
            Part(head, "crown", MeshShape.Cylinder, Gold, -0.01f, 0.15f, 0, 0.22f, 0.07f, 0.22f);
            for (var i = 0; i < 5; i++)
            {
                // Five points, 72 degrees apart, on a circle of radius 0.095, just inside the
                // band's 0.11. The second one lands at x = -0.01 + 0.095 * 0.31, about 0.02, and z
                // about 0.09.
                var a = i * 2 * MathF.PI / 5;
                Part(head, "point", MeshShape.Cone, Gold, -0.01f + 0.095f * MathF.Cos(a), 0.22f, 0.095f * MathF.Sin(a), 0.06f, 0.09f, 0.06f);
            }
            // The band's front edge is at -0.01 + 0.11 = 0.10, so the jewel sits half sunk into
            // it.
            Part(head, "jewel", MeshShape.Sphere, new SKColor(220, 40, 60), 0.1f, 0.15f, 0, 0.03f, 0.04f, 0.04f);
        }
        else if (Has(FigureFeature.ConeHat))
        {
            var hat = look.Kind == "dwarf" ? Main : Darker(Main, 0.1f);
            if (look.Kind == "witch")
            {
                // Narrow and tipped back, so the face shows under it from above.
                Part(head, "brim", MeshShape.Cylinder, hat, -0.02f, 0.11f, 0, 0.36f, 0.025f, 0.36f, 0, 0, 12);
            }
            Part(head, "hat", MeshShape.Cone, hat, -0.02f, 0.3f, 0, 0.3f, 0.42f, 0.3f, 0, 0, 8);
        }
    }
}

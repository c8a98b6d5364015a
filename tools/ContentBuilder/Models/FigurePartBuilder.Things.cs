/*
 * Builds scenery and story objects from primitive meshes, one public method per body plan, with y
 * = 0 as the ground. Fixed parts go straight on the root; parts meant to move go under a group
 * that is stored as rig.Head or given a swing, so the group's position is the pivot. Colours and
 * options come from the look, and a feature can mean something different in each plan: Spots gives
 * a ball moss but turns the carpet into a net. Each method adds to the same root without clearing
 * it, so build one plan per root.
 */
using System.Numerics;
using Quillora.ContentBuilder.Drawing;
using SkiaSharp;

namespace Quillora.ContentBuilder.Models;

/// <summary>Things: trees, houses, castles, the sky and the objects of the stories.</summary>
internal sealed partial class FigurePartBuilder
{
    /// <summary>Builds the tree body plan.</summary>
    public void Tree()
    {
        Part("trunk", MeshShape.Cylinder, Accent, 0, 0.25f, 0, 0.14f, 0.5f, 0.14f);
        var crown = scene.Group(root, "crown", new Vector3(0, 0.5f, 0));
        rig.Head = crown;
        if (look.Has(FigureFeature.Pine))
        {
            for (var i = 0; i < 3; i++)
            {
                // The tiers shrink from 0.6 to 0.46 to 0.32 wide. They rise by 0.22 but are 0.35
                // tall, so each overlaps the one below and no gap shows.
                Part(crown, "needles", MeshShape.Cone, Main, 0, 0.15f + i * 0.22f, 0, 0.6f - i * 0.14f, 0.35f, 0.6f - i * 0.14f);
            }
            return;
        }
        Part(crown, "leaves", MeshShape.Sphere, Main, 0, 0.25f, 0, 0.6f, 0.5f, 0.6f);
        Part(crown, "leaves", MeshShape.Sphere, Palette.Mix(Main, SKColors.White, 0.1f), 0.12f, 0.42f, 0.1f, 0.4f, 0.36f, 0.4f);
        Part(crown, "fruit", MeshShape.Sphere, new SKColor(220, 40, 40), 0.28f, 0.22f, 0.1f, 0.08f, 0.08f, 0.08f);
    }

    /// <summary>Builds the house body plan.</summary>
    public void House()
    {
        // The door and windows are on the +x wall; turned, they face the reader as on the page.
        Face(-80);
        Part("walls", MeshShape.Box, Main, 0, 0.25f, 0, 0.7f, 0.5f, 0.6f);
        if (look.Has(FigureFeature.Stripes))
        {
            for (var i = 1; i < 4; i++)
            {
                // Courses sit at heights 0.125, 0.25 and 0.375. Each box is 0.01 larger than the
                // walls, so it shows as a thin line all round, yet stays behind the front of the
                // door and windows.
                Part("mortar", MeshShape.Box, Accent, 0, i * 0.125f, 0, 0.71f, 0.015f, 0.61f);
            }
        }
        Part("roof", MeshShape.Pyramid, Accent, 0, 0.65f, 0, 0.85f, 0.3f, 0.75f);
        // The wall face is at x = 0.35, so a 0.02 thick panel centred at 0.351 is half sunk and
        // stands out by 0.011. Placed flush, its face would coincide with the wall's.
        Part("door", MeshShape.Box, Wood, 0.351f, 0.13f, 0, 0.02f, 0.26f, 0.14f);
        Part("window", MeshShape.Box, Glass, 0.351f, 0.33f, 0.19f, 0.02f, 0.12f, 0.12f);
        Part("window", MeshShape.Box, Glass, 0.351f, 0.33f, -0.19f, 0.02f, 0.12f, 0.12f);
        Part("chimney", MeshShape.Box, Accent, -0.2f, 0.75f, 0.15f, 0.1f, 0.25f, 0.1f);
    }

    /// <summary>Builds the castle body plan.</summary>
    public void Castle()
    {
        Face(-80);
        Part("wall", MeshShape.Box, Main, 0, 0.22f, 0, 0.7f, 0.44f, 0.5f);
        foreach (var (x, z, h) in new[] { (-0.35f, 0.25f, 0.75f), (0.35f, 0.25f, 0.75f), (-0.35f, -0.25f, 0.75f), (0.35f, -0.25f, 0.75f), (0f, 0f, 0.95f) })
        {
            // Centring at h / 2 stands every tower on the ground whatever its height. The spire's
            // base then falls at h - 0.01, a slight overlap that closes the seam.
            Part("tower", MeshShape.Cylinder, Main, x, h / 2, z, 0.2f, h, 0.2f);
            Part("spire", MeshShape.Cone, Accent, x, h + 0.1f, z, 0.26f, 0.22f, 0.26f);
        }
        Part("gate", MeshShape.Box, Wood, 0.351f, 0.1f, 0, 0.02f, 0.2f, 0.16f);
        var flag = scene.Group(root, "flag", new Vector3(0, 1.2f, 0));
        Part(flag, "pole", MeshShape.Cylinder, Wood, 0, 0.08f, 0, 0.015f, 0.16f, 0.015f);
        // The cloth spans x from 0 to 0.12, so its inner edge lies on the pole's axis and the
        // swing turns it about the pole.
        Part(flag, "cloth", MeshShape.Box, Accent, 0.06f, 0.13f, 0, 0.12f, 0.07f, 0.01f);
        rig.Swing(flag, Vector3.UnitY, 20);
    }

    /// <summary>Builds the sun body plan.</summary>
    public void Sun()
    {
        var disc = scene.Group(root, "disc", new Vector3(0, 0.5f, 0));
        rig.Head = disc;
        Part(disc, "face", MeshShape.Sphere, Main, 0, 0, 0, 0.55f, 0.55f, 0.3f);
        for (var i = 0; i < 10; i++)
        {
            var a = i * MathF.PI / 5;
            // A cone points along +y, so the angle less 90 degrees aims it away from the centre:
            // at a = 0 the ray sits on the right and turns by -90 to point along +x.
            Part(disc, "ray", MeshShape.Cone, Accent, 0.38f * MathF.Cos(a), 0.38f * MathF.Sin(a), 0, 0.1f, 0.18f, 0.05f, 0, 0, a * 180 / MathF.PI - 90);
        }
        // The face is on the disc's front, towards the reader.
        Part(disc, "eyeL", MeshShape.Sphere, Black, -0.1f, 0.07f, 0.14f, 0.06f, 0.07f, 0.04f);
        // The eyes are spread along x because this disc looks along +z. The shared Eyes helper
        // spreads them along z, for heads looking along +x.
        Part(disc, "eyeR", MeshShape.Sphere, Black, 0.1f, 0.07f, 0.14f, 0.06f, 0.07f, 0.04f);
        Smile(disc, new Vector3(0, -0.06f, 0.14f), 0.12f);
    }

    // A smile of small beads in an arc, on a face looking along +z.
    private void Smile(ModelNode face, Vector3 centre, float width)
    {
        for (var i = -2; i <= 2; i++)
        {
            var x = i * width / 4;
            // Squaring i lifts both ends equally and leaves the middle lowest. For width 0.12 the
            // end beads sit 0.06 out and 0.024 up; the 0.03 spacing is less than a bead's 0.035
            // width, so the beads join into a line.
            Part(face, "smile", MeshShape.Sphere, Mouth, centre.X + x, centre.Y + Sq(i) * width * 0.05f, centre.Z, 0.035f, 0.03f, 0.03f);
        }
    }

    /// <summary>Builds the cloud body plan.</summary>
    public void Cloud()
    {
        var puff = scene.Group(root, "puff", new Vector3(0, 0.5f, 0));
        rig.Head = puff;
        Part(puff, "puff", MeshShape.Sphere, Main, 0, 0.05f, 0, 0.5f, 0.4f, 0.4f);
        Part(puff, "puff", MeshShape.Sphere, Main, -0.3f, -0.03f, 0, 0.35f, 0.28f, 0.3f);
        Part(puff, "puff", MeshShape.Sphere, Main, 0.3f, -0.03f, 0, 0.35f, 0.28f, 0.3f);
        if (look.Has(FigureFeature.Face))
        {
            // The face looks at the reader; the breath blows along +x in streaks, as drawn.
            Part(puff, "eyeL", MeshShape.Sphere, Black, -0.07f, 0.12f, 0.18f, 0.05f, 0.06f, 0.04f);
            Part(puff, "eyeR", MeshShape.Sphere, Black, 0.09f, 0.12f, 0.18f, 0.05f, 0.06f, 0.04f);
            Part(puff, "mouth", MeshShape.Cylinder, Accent, 0.03f, -0.02f, 0.2f, 0.07f, 0.05f, 0.07f, 90, 0, 0);
            for (var i = -1; i <= 1; i++)
            {
                // The middle streak is 0.3 long and the outer two 0.22. They start at x = 0.53 or
                // beyond, clear of the cloud's edge at 0.475.
                Part(puff, "breath", MeshShape.Cylinder, Accent, 0.68f, i * 0.1f, 0.05f, 0.025f, 0.3f - Math.Abs(i) * 0.08f, 0.025f, 0, 0, 90);
            }
        }
    }

    /// <summary>Builds the lamp body plan.</summary>
    public void Lamp()
    {
        // With the Face feature this plan is a mirror on a stand and returns early; the oil lamp
        // below is built only without it.
        if (look.Has(FigureFeature.Face))
        {
            Face(-75);
            Part("stand", MeshShape.Cylinder, Accent, 0, 0.15f, 0, 0.08f, 0.3f, 0.08f);
            var glass = scene.Group(root, "glass", new Vector3(0, 0.6f, 0));
            rig.Head = glass;
            Part(glass, "frame", MeshShape.Cylinder, Accent, 0, 0, 0, 0.5f, 0.05f, 0.7f, 0, 0, 90);
            // The z turn lays the cylinder's axis along x, so its y size is the thickness. The
            // mirror is smaller than the frame, leaving a rim, and reaches 0.01 further forward so
            // the frame does not cover it.
            Part(glass, "mirror", MeshShape.Cylinder, Main, 0.02f, 0, 0, 0.42f, 0.03f, 0.6f, 0, 0, 90);
            return;
        }
        Part("foot", MeshShape.Cylinder, Accent, 0, 0.04f, 0, 0.2f, 0.08f, 0.2f);
        Part("belly", MeshShape.Sphere, Main, 0, 0.18f, 0, 0.5f, 0.24f, 0.3f);
        Part("spout", MeshShape.Cone, Main, 0.3f, 0.24f, 0, 0.08f, 0.3f, 0.08f, 0, 0, -60);
        Part("handle", MeshShape.Cylinder, Accent, -0.28f, 0.22f, 0, 0.04f, 0.18f, 0.04f, 0, 0, 50);
        var lid = scene.Group(root, "lid", new Vector3(0, 0.3f, 0));
        rig.Head = lid;
        Part(lid, "cap", MeshShape.Sphere, Accent, 0, 0, 0, 0.16f, 0.1f, 0.16f);
    }

    /// <summary>Builds the boat body plan.</summary>
    public void Boat()
    {
        Part("hull", MeshShape.Box, Main, 0, 0.1f, 0, 0.8f, 0.2f, 0.32f);
        Part("bow", MeshShape.Pyramid, Main, 0.45f, 0.12f, 0, 0.2f, 0.2f, 0.3f, 0, 0, -90);
        Part("mast", MeshShape.Cylinder, Wood, 0, 0.55f, 0, 0.04f, 0.9f, 0.04f);
        var sail = scene.Group(root, "sail", new Vector3(0, 0.55f, 0));
        // Flattened to 0.02 in z, the cone reads as a triangular sail. Its x offset equals half
        // its width, which puts one lower corner at the mast.
        Part(sail, "cloth", MeshShape.Cone, Accent, 0.15f, 0, 0, 0.3f, 0.7f, 0.02f);
        rig.Swing(sail, Vector3.UnitX, 8);
    }

    /// <summary>Builds the ball body plan.</summary>
    public void Ball()
    {
        if (look.Has(FigureFeature.Face))
        {
            // A full quarter turn points the face, built on +x, straight at the reader. A plain
            // ball needs no turn.
            Face(-90);
        }
        var ball = scene.Group(root, "ball", new Vector3(0, 0.3f, 0));
        rig.Head = ball;
        Part(ball, "round", MeshShape.Sphere, Main, 0, 0, 0, look.Has(FigureFeature.Stripes) ? 0.72f : 0.6f, 0.6f, 0.6f);
        if (look.Has(FigureFeature.Stripes))
        {
            for (var i = 0; i < 3; i++)
            {
                // Each rib runs right through the ball and bulges on both sides, so three at 60
                // degree steps give six ridges. At 0.58 tall they stay below the 0.6 body at the
                // top.
                Part(ball, "rib", MeshShape.Sphere, Palette.Mix(Main, SKColors.Black, 0.15f), 0, 0, 0, 0.74f, 0.58f, 0.2f, 0, i * 60, 0);
            }
        }
        if (look.Has(FigureFeature.Face))
        {
            Eyes(ball, 0.26f, 0.08f, 0.1f, 0.05f);
            Part(ball, "mouth", MeshShape.Box, Mouth, 0.28f, -0.08f, 0, 0.03f, 0.025f, 0.14f);
        }
        if (look.Kind is "apple" or "pumpkin")
        {
            Part(ball, "stem", MeshShape.Cylinder, Wood, 0, 0.33f, 0, 0.04f, 0.12f, 0.04f);
            Part(ball, "leaf", MeshShape.Sphere, Accent, 0.08f, 0.36f, 0, 0.14f, 0.03f, 0.07f);
        }
        if (look.Has(FigureFeature.Spots))
        {
            Part(ball, "moss", MeshShape.Sphere, Accent, 0.1f, 0.2f, 0.1f, 0.15f, 0.1f, 0.15f);
        }
    }

    /// <summary>Builds the star body plan.</summary>
    public void Star()
    {
        var star = scene.Group(root, "star", new Vector3(0, 0.5f, 0));
        rig.Head = star;
        Part(star, "core", MeshShape.Sphere, Main, 0, 0, 0, 0.3f, 0.3f, 0.15f);
        for (var i = 0; i < 5; i++)
        {
            var a = MathF.PI / 2 + i * 2 * MathF.PI / 5;
            // Starting at 90 degrees makes the first point stand upright, and the others follow
            // every 72. Their bases reach in to 0.08 from the centre, well inside the 0.15 core,
            // which hides the joins.
            Part(star, "point", MeshShape.Cone, Main, 0.22f * MathF.Cos(a), 0.22f * MathF.Sin(a), 0, 0.2f, 0.28f, 0.1f, 0, 0, a * 180 / MathF.PI - 90);
        }
    }

    /// <summary>Builds the flower body plan.</summary>
    public void Flower()
    {
        if (look.Has(FigureFeature.LongNeck))
        {
            var stalk = scene.Group(root, "stalk", Vector3.Zero);
            rig.Head = stalk;
            for (var i = 0; i < 6; i++)
            {
                var x = 0.05f * MathF.Sin(i * 1.3f);
                // The same sine drives both offset and tilt, so the stalk bends smoothly: segment
                // 1 shifts by about 0.048 and leans about 9.6 degrees. Segments are 0.2 long at
                // 0.18 spacing, so they overlap.
                Part(stalk, "stem", MeshShape.Cylinder, Accent, x, 0.09f + i * 0.18f, 0, 0.06f, 0.2f, 0.06f, 0, 0, 10 * MathF.Sin(i * 1.3f));
                Part(stalk, "leaf", MeshShape.Sphere, Main, x + (i % 2 == 0 ? 0.1f : -0.1f), 0.12f + i * 0.18f, 0, 0.18f, 0.05f, 0.1f);
            }
            return;
        }
        Part("stem", MeshShape.Cylinder, Accent, 0, 0.3f, 0, 0.05f, 0.6f, 0.05f);
        var bloom = scene.Group(root, "bloom", new Vector3(0, 0.65f, 0));
        rig.Head = bloom;
        Part(bloom, "centre", MeshShape.Sphere, new SKColor(250, 210, 40), 0, 0, 0, 0.14f, 0.14f, 0.1f);
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3;
            // Neighbouring petals are 0.13 apart but 0.14 wide, so the ring closes without gaps.
            Part(bloom, "petal", MeshShape.Sphere, Main, 0.13f * MathF.Cos(a), 0.13f * MathF.Sin(a), 0, 0.14f, 0.14f, 0.05f);
        }
    }

    /// <summary>Builds the carpet body plan.</summary>
    public void Carpet()
    {
        var cloth = scene.Group(root, "cloth", new Vector3(0, 0.15f, 0));
        rig.Head = cloth;
        if (look.Has(FigureFeature.Spots))
        {
            // A net: a grid of ropes knotted where they cross.
            for (var i = 0; i < 6; i++)
            {
                Part(cloth, "rope", MeshShape.Cylinder, Main, -0.45f + i * 0.18f, 0, 0, 0.025f, 0.6f, 0.025f, 90, 0, 0);
            }
            for (var j = 0; j < 4; j++)
            {
                Part(cloth, "rope", MeshShape.Cylinder, Main, 0, 0, -0.27f + j * 0.18f, 0.025f, 0.95f, 0.025f, 0, 0, 90);
                for (var i = 0; i < 6; i++)
                {
                    // Knots repeat the rope formulas for x and z, so a change to rope count or
                    // spacing must be made in both places. The 6 by 4 grid gives 24 knots.
                    Part(cloth, "knot", MeshShape.Sphere, Accent, -0.45f + i * 0.18f, 0, -0.27f + j * 0.18f, 0.05f, 0.05f, 0.05f);
                }
            }
            return;
        }
        Part(cloth, "weave", MeshShape.Box, Main, 0, 0, 0, 0.9f, 0.03f, 0.55f);
        for (var i = -1; i <= 1; i++)
        {
            // The band rises 0.015 above the weave and is 0.01 wider, so it shows on top and at
            // both long edges.
            Part(cloth, "band", MeshShape.Box, Accent, i * 0.25f, 0.02f, 0, 0.06f, 0.02f, 0.56f);
        }
        foreach (var x in new[] { -0.46f, 0.46f })
        {
            for (var k = -2; k <= 2; k++)
            {
                // The sign of x picks the turn that points each tassel away from the cloth.
                Part(cloth, "tassel", MeshShape.Cone, Accent, x, 0, k * 0.11f, 0.04f, 0.06f, 0.04f, 0, 0, x > 0 ? -90 : 90);
            }
        }
    }

    /// <summary>Builds the carriage body plan.</summary>
    public void Carriage()
    {
        Part("coach", MeshShape.Sphere, Main, 0, 0.45f, 0, 0.7f, 0.55f, 0.5f);
        Part("window", MeshShape.Box, Glass, 0, 0.48f, 0.24f, 0.2f, 0.16f, 0.04f);
        Part("crown", MeshShape.Cone, Gold, 0, 0.8f, 0, 0.16f, 0.16f, 0.16f);
        foreach (var (x, z) in new[] { (0.25f, 0.27f), (-0.25f, 0.27f), (0.25f, -0.27f), (-0.25f, -0.27f) })
        {
            // The pivot height equals the wheel's radius, 0.14, so the wheel rests on the ground.
            var wheel = scene.Group(root, "wheel", new Vector3(x, 0.14f, z));
            Part(wheel, "rim", MeshShape.Cylinder, Accent, 0, 0, 0, 0.28f, 0.04f, 0.28f, 90, 0, 0);
            rig.Swing(wheel, Vector3.UnitZ, 12);
        }
    }

    /// <summary>Builds the boot body plan.</summary>
    public void Boot()
    {
        Part("shaft", MeshShape.Box, Main, -0.05f, 0.4f, 0, 0.24f, 0.6f, 0.22f);
        Part("foot", MeshShape.Box, Main, 0.1f, 0.08f, 0, 0.5f, 0.16f, 0.22f);
        Part("sole", MeshShape.Box, Accent, 0.1f, 0.01f, 0, 0.52f, 0.02f, 0.23f);
        Part("cuff", MeshShape.Cylinder, Palette.Mix(Main, SKColors.White, 0.2f), -0.05f, 0.72f, 0, 0.34f, 0.08f, 0.3f);
        // The shaft's front face is at x = 0.07. The buckle spans 0.065 to 0.085, so it is
        // slightly sunk in and mostly proud; if the shaft moves, it must move too.
        Part("buckle", MeshShape.Box, Accent, 0.075f, 0.3f, 0, 0.02f, 0.08f, 0.08f);
    }
}

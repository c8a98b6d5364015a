/*
 * Builds a four-legged animal from primitive shapes under the shared root node, and records its
 * chest, head, jaw and swinging nodes in the shared rig. Quadruped derives leg length, trunk
 * half-sizes and body height from the look's features, and the later steps place themselves by
 * these. Coat lays its markings in the body's axes, while legs, Tail and Neck work from the root
 * and so add the body height themselves. Neck returns the head's pivot, which AnimalHead fills
 * with face, Ears and, for some looks, Trunk. Feature flags choose most shapes; the kind's name
 * settles details such as hooves, jaws and tail form.
 */
using System.Numerics;
using Quillora.ContentBuilder.Drawing;
using SkiaSharp;

namespace Quillora.ContentBuilder.Models;

/// <summary>The four-legged animals: a trunk on four tapered legs, a head with a muzzle, eyes and ears, a tail.</summary>
internal sealed partial class FigurePartBuilder
{
    /// <summary>
    /// Kinds whose legs end in a hoof; a kind not listed gets paws. The match is exact and
    /// case-sensitive.
    /// </summary>
    private static readonly HashSet<string> Hoofed = new(StringComparer.Ordinal) { "sheep", "cow", "pig", "giraffe", "zebra" };

    /// <summary>Builds the quadruped body plan.</summary>
    public void Quadruped()
    {
        Face(-15);
        var big = Has(FigureFeature.Big);
        var tall = Has(FigureFeature.LongNeck);
        var legLength = tall ? 0.55f : big ? 0.36f : 0.34f;
        var legWidth = big ? 0.2f : 0.13f;
        // Half-extents of the trunk: length, height, width. The torso doubles them into full
        // sizes, while the neck, legs and tail use fractions of them to find the trunk's surface.
        var semi = big ? new Vector3(0.42f, 0.27f, 0.26f) : tall ? new Vector3(0.38f, 0.2f, 0.18f) : new Vector3(0.44f, 0.22f, 0.2f);
        // The trunk is sunk onto the legs so no gap shows. By default 0.34 + 0.22 * 0.6 = 0.472,
        // which puts its underside at 0.252, below the leg tops.
        var bodyY = legLength + semi.Y * 0.6f;
        var legColour = Has(FigureFeature.Wool) ? Accent : Main;

        var body = Group(root, "body", 0, bodyY, 0);
        rig.Chest = body;
        Part(body, "torso", MeshShape.Sphere, Main, 0, 0, 0, semi.X * 2, semi.Y * 2, semi.Z * 2);
        // Slightly more than twice the half-extents in height and width (2.05 and 2.02), so the
        // chest swells a little beyond the torso it overlaps.
        Part(body, "chest", MeshShape.Sphere, Main, semi.X * 0.45f, semi.Y * 0.08f, 0, semi.X * 1.1f, semi.Y * 2.05f, semi.Z * 2.02f);
        Coat(body, semi);

        // Index 0 and 1 are the front pair, 2 and 3 the back pair; even numbers stand on the +z
        // side, odd ones on -z.
        for (var i = 0; i < 4; i++)
        {
            var front = i < 2;
            var side = i % 2 == 0 ? 1 : -1;
            var leg = Group(root, front ? "legFront" : "legBack", (front ? 0.62f : -0.62f) * semi.X, legLength + 0.02f, side * semi.Z * 0.55f);
            // Runs from the foot up to 0.06 above the pivot, inside the trunk. The foot end comes
            // out at 0.06 above the ground whatever the leg length, because legLength cancels out.
            Limb(leg, "leg", MeshShape.Taper, legColour, new Vector3(0, -legLength + 0.04f, 0), new Vector3(0, 0.06f, 0), legWidth, legWidth);
            if (Hoofed.Contains(look.Kind))
            {
                // A white accent would give pale hooves, so the main colour is darkened in that
                // case.
                Part(leg, "hoof", MeshShape.Cylinder, Darker(Accent == White ? Main : Accent, 0.3f), 0, -legLength + 0.03f, 0, legWidth * 0.75f, 0.06f, legWidth * 0.75f);
            }
            else
            {
                Part(leg, "paw", MeshShape.Sphere, legColour, legWidth * 0.2f, -legLength + 0.04f, 0, legWidth * 1.1f, 0.08f, legWidth * 0.95f);
            }
            // Legs only shift their weight a little: the animal stands, it does not walk on the spot.
            rig.Swing(leg, Vector3.UnitZ, 3, !front);
        }

        Tail(semi, bodyY);
        // Neck has to run before AnimalHead, which builds on the node it returns.
        var head = Neck(semi, bodyY, tall, big);
        AnimalHead(head, big ? 0.36f : 0.3f);
    }

    // The coat: wool, spots or stripes laid on the trunk.
    private void Coat(ModelNode body, Vector3 semi)
    {
        // The three coat tests are independent, so a look with several of these features gets
        // their markings on top of one another.
        if (Has(FigureFeature.Wool))
        {
            // Curls all over the back and sides, so the sheep reads as woolly from above as well as from the side.
            // Curls spread evenly over the back and sides (a golden-angle spiral), so the sheep reads as woolly from above too.
            const int curls = 44;
            for (var i = 0; i < curls; i++)
            {
                // Height falls evenly from about 0.99 for the first curl to about -0.29 for the
                // last, leaving the underside bare. It stays between -1 and 1, which keeps the
                // square root below real.
                var up = 1 - 1.3f * (i + 0.5f) / curls;
                var round = MathF.Sqrt(1 - up * up);
                // 2.39996 radians is about 137.5 degrees; successive curls therefore do not line
                // up in columns.
                var turn = i * 2.39996f;
                var d = new Vector3(round * MathF.Cos(turn), up, round * MathF.Sin(turn));
                Patch(body, "wool", MeshShape.Sphere, i % 3 == 0 ? Lighter(Main, 0.4f) : Main, new Vector3(semi.X * 0.08f, 0, 0), semi * 0.9f, d, 0.22f, 0.2f, 0.22f);
            }
        }
        if (Has(FigureFeature.Spots))
        {
            var big = look.Kind == "cow";
            // Directions from the trunk's centre, each about one unit long, spread over both
            // flanks and the back. The fixed list gives the same spots on each build.
            Vector3[] at = [new(0.5f, 0.6f, 0.6f), new(-0.4f, 0.8f, 0.5f), new(0.1f, 0.9f, -0.5f), new(-0.5f, 0.4f, -0.8f), new(0.6f, 0.3f, -0.8f), new(0, 1, 0), new(-0.2f, 0.2f, 1f), new(0.3f, 0.2f, -1f)];
            foreach (var d in at)
            {
                var size = big ? 0.2f : 0.12f;
                Patch(body, "spot", MeshShape.Sphere, Accent, Vector3.Zero, semi, d, size, 0.05f, size * 0.8f);
            }
        }
        if (Has(FigureFeature.Stripes))
        {
            for (var i = 0; i < 7; i++)
            {
                // Seven stripes from -0.85 to 0.65 of the half-length. Staying inside -1 to 1
                // matters, as the trunk has no width beyond its ends.
                var x = semi.X * (-0.85f + i * 0.25f);
                // The trunk is drawn with a factor of 2; 2.06 makes the stripes stand about 3
                // percent proud, so they are not hidden inside it.
                var across = MathF.Sqrt(1 - Sq(x / semi.X)) * 2.06f;
                Part(body, "stripe", MeshShape.Sphere, Accent, x, 0.01f, 0, semi.X * 0.14f, semi.Y * across, semi.Z * across);
            }
        }
    }

    // The neck and the head's pivot; the head is turned towards the reader.
    private ModelNode Neck(Vector3 semi, float bodyY, bool tall, bool big)
    {
        // These points are in the root's space, hence the added bodyY. The long neck is tested
        // before the big build: a giraffe's bodyY of 0.67 puts its head at 1.47.
        var shoulder = new Vector3(semi.X * 0.7f, bodyY + semi.Y * 0.3f, 0);
        var headAt = tall ? new Vector3(semi.X * 1.15f, bodyY + 0.8f, 0)
            : big ? new Vector3(semi.X * 1.05f, bodyY + semi.Y * 0.35f, 0)
            : new Vector3(semi.X * 1.05f, bodyY + semi.Y * 0.95f, 0);
        var neck = tall ? 0.16f : semi.Z * 1.1f;
        Limb(root, "neck", MeshShape.Taper, Main, headAt, shoulder, neck, neck);
        if (tall && Has(FigureFeature.Spots))
        {
            for (var i = 1; i < 4; i++)
            {
                // Spots at a quarter, half and three quarters of the way up, leaving out both
                // ends, where shoulder and head would cover them. They sit on the +z side.
                var p = Vector3.Lerp(shoulder, headAt, i / 4f);
                Part(root, "spot", MeshShape.Sphere, Accent, p.X, p.Y, 0.07f, 0.07f, 0.07f, 0.03f);
            }
        }
        if (Has(FigureFeature.Mane))
        {
            // The mane hangs over the neck and chest as well as framing the face.
            Limb(root, "ruff", MeshShape.Sphere, Accent, shoulder + new Vector3(-0.05f, -0.05f, 0), headAt, 0.34f, 0.34f);
        }
        // The pivot is the neck's upper end. Shorter-necked animals also dip the nose by 8
        // degrees, while a long-necked one holds its head level.
        var head = Group(root, "head", headAt.X, headAt.Y, headAt.Z, 0, -30, tall ? 0 : -8);
        rig.Head = head;
        return head;
    }

    /// <summary>
    /// Sizes and offsets here are multiples of hs, the skull's length, so one face serves both the
    /// 0.36 and the 0.3 head.
    /// </summary>
    private void AnimalHead(ModelNode head, float hs)
    {
        var muzzleColour = Has(FigureFeature.Wool) ? Lighter(Accent, 0.15f)
            : look.Kind == "cow" ? Pink
            : look.Kind == "fox" ? Accent
            : Lighter(Main, 0.3f);
        if (Has(FigureFeature.Mane))
        {
            Part(head, "mane", MeshShape.Sphere, Accent, -hs * 0.3f, 0, 0, hs * 1.0f, hs * 1.7f, hs * 1.7f);
            for (var i = 0; i < 12; i++)
            {
                // The same angle places the tuft and turns it about x, so each cone points away
                // from the face. At i = 3 it is 90 degrees: the tuft sits at z = 0.85 hs and
                // points along +z.
                var a = i * 30f;
                var r = a * MathF.PI / 180;
                Part(head, "tuft", MeshShape.Cone, Accent, -hs * 0.2f, hs * 0.85f * MathF.Cos(r), hs * 0.85f * MathF.Sin(r), hs * 0.36f, hs * 0.5f, hs * 0.2f, a, 0, 0);
            }
        }
        Part(head, "skull", MeshShape.Sphere, Has(FigureFeature.Wool) ? Accent : Main, 0, 0, 0, hs, hs * 0.92f, hs * 0.92f);
        Part(head, "muzzle", MeshShape.Sphere, muzzleColour, hs * 0.42f, -hs * 0.2f, 0, hs * 0.6f, hs * 0.48f, hs * 0.6f);
        LivelyEyes(head, hs * 0.3f, hs * 0.15f, hs * 0.24f, hs * 0.24f);
        Ears(head, hs);
        // One nose per animal: a trunk wins over a snout, and the plain nose is left for looks
        // with neither.
        if (Has(FigureFeature.Trunk))
        {
            Trunk(head, hs);
        }
        else if (Has(FigureFeature.Snout))
        {
            Part(head, "snout", MeshShape.Cylinder, Accent, hs * 0.68f, -hs * 0.18f, 0, hs * 0.45f, hs * 0.2f, hs * 0.45f, 0, 0, 90);
            Part(head, "nostril", MeshShape.Sphere, Darker(Accent, 0.5f), hs * 0.79f, -hs * 0.18f, hs * 0.09f, hs * 0.06f, hs * 0.1f, hs * 0.08f);
            Part(head, "nostril", MeshShape.Sphere, Darker(Accent, 0.5f), hs * 0.79f, -hs * 0.18f, -hs * 0.09f, hs * 0.06f, hs * 0.1f, hs * 0.08f);
        }
        else
        {
            var nose = look.Kind is "rabbit" or "mouse" or "cat" ? Pink : Black;
            Part(head, "nose", MeshShape.Sphere, nose, hs * 0.72f, -hs * 0.1f, 0, hs * 0.2f, hs * 0.15f, hs * 0.25f);
        }
        if (look.Kind is "lion" or "wolf" or "fox" or "cat" or "bear")
        {
            // A lower jaw that can open (the bite clip) under the muzzle.
            var jaw = Group(head, "jaw", hs * 0.3f, -hs * 0.4f, 0);
            Part(jaw, "chin", MeshShape.Sphere, muzzleColour, hs * 0.12f, 0, 0, hs * 0.55f, hs * 0.2f, hs * 0.45f);
            Part(jaw, "tongue", MeshShape.Sphere, Mouth, hs * 0.18f, hs * 0.06f, 0, hs * 0.35f, hs * 0.08f, hs * 0.3f);
            rig.Jaw = jaw;
        }
    }

    private void Ears(ModelNode head, float hs)
    {
        if (Has(FigureFeature.LongEars))
        {
            foreach (var side in new[] { 1f, -1f })
            {
                var ear = Part(head, side > 0 ? "earL" : "earR", MeshShape.Sphere, Main, -hs * 0.15f, hs * 0.95f, side * hs * 0.2f, hs * 0.22f, hs * 1.2f, hs * 0.3f, side * 12, 0, 12);
                // A child of a sized part is measured in that part's own scale. Here 0.3 plus half
                // of 0.5 reaches 0.55, just past the ear's surface at 0.5, so the pink shows in
                // front.
                Part(ear, "inner", MeshShape.Sphere, Pink, 0.3f, 0, 0, 0.5f, 0.8f, 0.6f);
            }
        }
        if (Has(FigureFeature.RoundEars))
        {
            // Round ears on a head with a trunk become large flaps on a group of their own, which
            // can swing; other round ears are fixed discs.
            if (Has(FigureFeature.Trunk))
            {
                // Big flapping ears at the sides of the head.
                foreach (var side in new[] { 1f, -1f })
                {
                    var ear = Group(head, side > 0 ? "earL" : "earR", -hs * 0.15f, hs * 0.1f, side * hs * 0.4f);
                    Part(ear, "flap", MeshShape.Sphere, Darker(Main, 0.08f), -hs * 0.1f, 0, side * hs * 0.25f, hs * 0.7f, hs * 1.1f, hs * 0.12f, 0, side * 40, 0);
                    rig.Swing(ear, Vector3.UnitY, 12, side < 0);
                }
            }
            else
            {
                var r = look.Kind == "mouse" ? 0.6f : Has(FigureFeature.Wool) ? 0.35f : 0.38f;
                foreach (var side in new[] { 1f, -1f })
                {
                    var ear = Part(head, side > 0 ? "earL" : "earR", MeshShape.Cylinder, Has(FigureFeature.Wool) ? Accent : Main, -hs * 0.1f, hs * 0.4f, side * hs * 0.34f, hs * r, hs * 0.08f, hs * r, side * 35, 0, 90);
                    // The disc's axis was turned to lie front to back, so its -0.5 end is the face
                    // looking forward, and the inner disc stands out from it.
                    Part(ear, "inner", MeshShape.Cylinder, look.Kind == "mouse" ? Pink : Darker(Main, 0.2f), 0, -0.5f, 0, 0.7f, 0.3f, 0.7f);
                }
            }
        }
        if (Has(FigureFeature.PointyEars))
        {
            foreach (var side in new[] { 1f, -1f })
            {
                var ear = Part(head, side > 0 ? "earL" : "earR", MeshShape.Cone, Main, -hs * 0.08f, hs * 0.5f, side * hs * 0.26f, hs * 0.14f, hs * 0.45f, hs * 0.34f, side * 15, 0, 0);
                Part(ear, "inner", MeshShape.Cone, Darker(Main, 0.35f), 0.3f, -0.1f, 0, 0.5f, 0.6f, 0.6f);
            }
        }
        if (Has(FigureFeature.Horns))
        {
            var giraffe = Has(FigureFeature.LongNeck);
            foreach (var side in new[] { 1f, -1f })
            {
                if (giraffe)
                {
                    var horn = Part(head, side > 0 ? "hornL" : "hornR", MeshShape.Cylinder, Main, -hs * 0.1f, hs * 0.6f, side * hs * 0.16f, hs * 0.1f, hs * 0.4f, hs * 0.1f, side * 10, 0, 0);
                    // The factors undo the horn's uneven scale: 1.8 * 0.1 hs and 0.45 * 0.4 hs are
                    // both 0.18 hs, so the knob comes out round.
                    Part(horn, "knob", MeshShape.Sphere, Accent, 0, 0.5f, 0, 1.8f, 0.45f, 1.8f);
                }
                else
                {
                    Part(head, side > 0 ? "hornL" : "hornR", MeshShape.Cone, Horn, -hs * 0.05f, hs * 0.55f, side * hs * 0.3f, hs * 0.14f, hs * 0.45f, hs * 0.14f, side * 40, 0, 0);
                }
            }
        }
    }

    private void Trunk(ModelNode head, float hs)
    {
        // Three tapering sections, each hanging from the last and curling a little forward at the tip.
        var at = Group(head, "trunk", hs * 0.55f, -hs * 0.2f, 0, 0, 0, 10);
        var parent = at;
        var width = hs * 0.36f;
        for (var i = 0; i < 3; i++)
        {
            var length = hs * 0.45f;
            Part(parent, "section", MeshShape.Taper, Main, 0, -length / 2, 0, width, length, width, 0, 0, 0);
            // Each bend nests in the one before, so angles add up: 10, 32, then 54 degrees.
            // Stepping by 0.95 of the length overlaps the sections, and 0.8 narrows each from the
            // last.
            parent = Group(parent, "bend", 0, -length * 0.95f, 0, 0, 0, i == 2 ? 0 : 22);
            width *= 0.8f;
        }
        // Swinging the first node carries the whole trunk, because the later sections hang below
        // it.
        rig.Swing(at, Vector3.UnitZ, 8);
        foreach (var side in new[] { 1f, -1f })
        {
            Part(head, "tusk", MeshShape.Cone, Horn, hs * 0.6f, -hs * 0.45f, side * hs * 0.2f, hs * 0.1f, hs * 0.4f, hs * 0.1f, 0, 0, -150);
        }
    }

    private void Tail(Vector3 semi, float bodyY)
    {
        // Tails are built along -x from this pivot, so a positive angle lowers them and a negative
        // one lifts them: 65 hangs down, -35 stands up, 20 droops slightly.
        var tail = Group(root, "tail", -semi.X * 0.95f, bodyY + semi.Y * 0.3f, 0, 0, 0, look.Kind is "cow" or "elephant" or "giraffe" or "zebra" ? 65 : look.Kind is "cat" or "mouse" ? -35 : 20);
        // Registered before the shape is chosen, so tails that return early below wag as well.
        rig.Swing(tail, Vector3.UnitY, 22);
        if (Has(FigureFeature.BushyTail))
        {
            // Egg shape: fat near the body, pointed at the tip.
            Part(tail, "brush", MeshShape.Egg, Main, -0.24f, 0, 0, 0.2f, 0.5f, 0.2f, 0, 0, 90);
            Part(tail, "tip", MeshShape.Sphere, look.Kind == "fox" ? White : Darker(Main, 0.25f), -0.46f, 0, 0, 0.11f, 0.09f, 0.09f);
            return;
        }
        if (look.Kind == "rabbit")
        {
            Part(tail, "puff", MeshShape.Sphere, White, -0.03f, 0, 0, 0.14f, 0.14f, 0.14f);
            return;
        }
        if (look.Kind is "sheep" or "pig" or "bear")
        {
            Part(tail, "stub", MeshShape.Sphere, look.Kind == "pig" ? Main : Lighter(Main, 0.05f), -0.05f, 0, 0, 0.12f, 0.08f, 0.08f);
            return;
        }
        var length = look.Kind is "cat" or "mouse" ? 0.5f : 0.4f;
        var colour = look.Kind == "mouse" ? Pink : Main;
        // Reached just by kinds without a bushy, puff or stub tail. The tip comes first and the
        // root second, as with the legs.
        Limb(tail, "tail", MeshShape.Taper, colour, new Vector3(-length, 0, 0), Vector3.Zero, 0.05f, 0.05f);
        if (Has(FigureFeature.Mane) || look.Kind is "cow" or "elephant" or "giraffe" or "zebra")
        {
            // Centred 0.04 beyond the tip, so the tuft covers the end of the tail. A white accent
            // is replaced by a darkened main colour.
            Part(tail, "tuft", MeshShape.Egg, Accent == White ? Darker(Main, 0.4f) : Accent, -length - 0.04f, 0, 0, 0.1f, 0.16f, 0.1f, 0, 0, 90);
        }
    }
}

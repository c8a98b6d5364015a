/*
 * Turns a FigureLook into flat shapes on an Ink: Draw scales the requested size and hands over to
 * one private method per body plan. Those methods share a convention: cx is the middle, b is the
 * ground line, y grows downwards, and lengths are fractions of the scaled size s, so a figure
 * scales as a whole. Shapes are painted back to front, so the order of calls decides what hides
 * what. Star and Face are helpers shared by several plans. The class keeps no changing state, and
 * only Quadruped and Ball take numbers from the random generator, when the look has Spots.
 */
using SkiaSharp;

namespace Quillora.ContentBuilder.Drawing;

/// <summary>Draws figures in 2D, standing on a base line, from their body plan and details.</summary>
public static class FigurePainter
{
    /// <summary>
    /// Near black, shared by eyes, nostrils and noses.
    /// </summary>
    private static readonly SKColor Eye = new(20, 20, 20);
    /// <summary>
    /// Also colours the legs in Bird, so changing it recolours both.
    /// </summary>
    private static readonly SKColor Beak = new(240, 160, 32);
    /// <summary>
    /// Used for the crown in Person; Carriage writes the same value as its own literal, so a change
    /// here does not reach it.
    /// </summary>
    private static readonly SKColor Gold = new(248, 200, 40);
    /// <summary>
    /// Default for people; Person replaces it with the accent colour for two kinds.
    /// </summary>
    private static readonly SKColor Skin = new(242, 200, 160);

    /// <summary>Draws a figure with its base centre at (cx, baseY) and about size pixels tall.</summary>
    public static void Draw(Ink ink, FigureLook look, float cx, float baseY, float size, DeterministicRandom random)
    {
        // With size 100 this gives 60, 100 or 130, so a big figure outgrows the requested size.
        // Small wins if both size flags are set, because SizeFactor tests it first.
        var s = size * look.SizeFactor;
        switch (look.Template)
        {
            case FigureTemplate.Quadruped: Quadruped(ink, look, cx, baseY, s, random); break;
            case FigureTemplate.Bird: Bird(ink, look, cx, baseY, s); break;
            case FigureTemplate.Fish: Fish(ink, look, cx, baseY, s); break;
            case FigureTemplate.Turtle: Turtle(ink, look, cx, baseY, s); break;
            case FigureTemplate.Person: Person(ink, look, cx, baseY, s); break;
            case FigureTemplate.Tree: Tree(ink, look, cx, baseY, s); break;
            case FigureTemplate.House: House(ink, look, cx, baseY, s); break;
            case FigureTemplate.Castle: Castle(ink, look, cx, baseY, s); break;
            case FigureTemplate.Sun: Sun(ink, look, cx, baseY, s); break;
            case FigureTemplate.Cloud: Cloud(ink, look, cx, baseY, s); break;
            case FigureTemplate.Lamp: Lamp(ink, look, cx, baseY, s); break;
            case FigureTemplate.Boat: Boat(ink, look, cx, baseY, s); break;
            case FigureTemplate.Ball: Ball(ink, look, cx, baseY, s, random); break;
            // The top tip lies 0.9s above the base line and the two lowest tips about 0.09s above
            // it, since they reach down just 0.81 of the outer radius.
            case FigureTemplate.Star: Star(ink, look.Main, cx, baseY - s * 0.45f, s * 0.45f, s * 0.2f, 5); break;
            case FigureTemplate.Flower: Flower(ink, look, cx, baseY, s); break;
            case FigureTemplate.Carpet: Carpet(ink, look, cx, baseY, s); break;
            case FigureTemplate.Carriage: Carriage(ink, look, cx, baseY, s); break;
            case FigureTemplate.Boot: Boot(ink, look, cx, baseY, s); break;
            // A template without a case fails here instead of silently drawing nothing, so a new
            // body plan needs its own case above.
            default: throw new ArgumentOutOfRangeException(nameof(look));
        }
    }

    /// <summary>A star polygon (also used by patterns).</summary>
    public static void Star(Ink ink, SKColor colour, float cx, float cy, float outer, float inner, int points)
    {
        // Each point needs two corners, its tip and the notch after it, so 5 points give 10
        // corners.
        var corners = new SKPoint[points * 2];
        for (var i = 0; i < corners.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Starts at -90 degrees, which is straight up because y grows downwards, and steps
            // half the distance between tips. With 5 points the step is 36 degrees: tip at -90,
            // notch at -54, next tip at -18.
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            corners[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        ink.Polygon(colour, corners);
    }

    private static void Quadruped(Ink ink, FigureLook look, float cx, float b, float s, DeterministicRandom random)
    {
        // The body spans 0.22s to 0.62s above the ground, which leaves the lower 0.22s for the
        // visible legs. The animal is seen from the side with its head to the right.
        var bodyY = b - s * 0.42f;
        var rx = s * 0.36f;
        var ry = s * 0.2f;
        // Tail first, behind the body.
        if (look.Has(FigureFeature.BushyTail))
        {
            ink.Ellipse(cx - rx - s * 0.12f, bodyY - s * 0.1f, s * 0.16f, s * 0.07f, look.Main);
            ink.Ellipse(cx - rx - s * 0.24f, bodyY - s * 0.12f, s * 0.05f, s * 0.04f, look.Accent);
        }
        else
        {
            ink.Line(cx - rx, bodyY - s * 0.05f, cx - rx - s * 0.16f, bodyY - s * 0.18f, s * 0.03f, look.Accent);
        }
        for (var i = 0; i < 4; i++)
        {
            // Legs stand at -0.27s, -0.09s, 0.09s and 0.27s from the middle.
            var lx = cx + (-0.27f + i * 0.18f) * s;
            // Leg tops start inside the body ellipse, which is painted later and hides them. The
            // fit is tight: at the outer leg's edge, 0.31s out, the body reaches 0.102s below its
            // centre and the leg starts at 0.1s, so moving the legs outwards would expose their
            // corners. Odd legs get a blended colour to set them apart from even ones.
            ink.Rect(lx - s * 0.04f, bodyY + ry * 0.5f, lx + s * 0.04f, b, i % 2 == 0 ? look.Main : Palette.Mix(look.Main, look.Accent, 0.25f));
        }
        if (look.Has(FigureFeature.Wool))
        {
            // Twelve puffs, 30 degrees apart, sit on a ring just inside the body outline. They
            // must come before the body, which covers their inner parts and leaves a bumpy edge
            // reaching about 0.41s sideways against the body's 0.36s.
            for (var i = 0; i < 12; i++)
            {
                var a = i * MathF.PI * 2 / 12;
                ink.Ellipse(cx + rx * 0.85f * MathF.Cos(a), bodyY + ry * 0.8f * MathF.Sin(a), s * 0.1f, s * 0.09f, look.Main);
            }
        }
        ink.Ellipse(cx, bodyY, rx, ry, look.Main);
        if (look.Has(FigureFeature.Spots))
        {
            for (var i = 0; i < 5; i++)
            {
                // Takes four numbers per spot, 20 in all, in the order x, y, width, height;
                // changing the count or order shifts what later users of the same generator
                // receive. The ranges keep each spot's centre inside the body: at worst 0.7² +
                // 0.5² = 0.74, below the 1 that marks the ellipse's edge.
                ink.Ellipse(cx + random.Range(-0.7f, 0.7f) * rx, bodyY + random.Range(-0.5f, 0.5f) * ry, s * random.Range(0.04f, 0.07f), s * random.Range(0.03f, 0.05f), look.Accent);
            }
        }
        if (look.Has(FigureFeature.Stripes))
        {
            for (var i = -2; i <= 2; i++)
            {
                // Five stripes from -0.6 to 0.6 of the half width, each leaning 0.03s to the right
                // at its lower end.
                ink.Line(cx + i * rx * 0.3f, bodyY - ry * 0.85f, cx + i * rx * 0.3f + s * 0.03f, bodyY + ry * 0.6f, s * 0.035f, look.Accent);
            }
        }
        var headX = cx + rx * 0.95f;
        // Puts the head centre 0.64s above the ground; a long neck replaces this value below, so
        // anything placed by headY must come after that step.
        var headY = bodyY - s * 0.22f;
        if (look.Has(FigureFeature.LongNeck))
        {
            // The neck's top edge is at 1.05s, a little under the new head centre at 1.1s, so the
            // head painted later hides the joint. Such a figure rises above s.
            ink.Polygon(look.Main, new SKPoint(cx + rx * 0.5f, bodyY - ry * 0.5f), new SKPoint(cx + rx * 0.85f, bodyY - ry * 0.2f), new SKPoint(headX + s * 0.04f, b - s * 1.05f), new SKPoint(headX - s * 0.08f, b - s * 1.05f));
            headY = b - s * 1.1f;
        }
        // Unit for all head details, so ears, mane, trunk and snout grow with it. Big thus counts
        // twice for the head: through s and through the larger fraction.
        var hr = s * (look.Has(FigureFeature.Big) ? 0.16f : 0.13f);
        if (look.Has(FigureFeature.Mane))
        {
            // Painted before the ears and head, so only the ring of spikes beyond the head's
            // radius hr stays visible, out to 1.9 hr.
            Star(ink, look.Accent, headX, headY, hr * 1.9f, hr * 1.4f, 12);
        }
        // Must run before the head ellipse, which hides the bases of the ears.
        Ears(ink, look, headX, headY, hr);
        // A woolly animal gets its face in the accent colour, so that it stands out from the
        // fleece.
        ink.Ellipse(headX, headY, hr, hr * 0.9f, look.Has(FigureFeature.Wool) ? look.Accent : look.Main);
        if (look.Has(FigureFeature.Trunk))
        {
            // The curve is open, so it is stroked straight on the canvas. That is why the paint
            // below has to check LineArt itself and switch to black.
            using var trunk = new SKPath();
            trunk.MoveTo(headX + hr * 0.6f, headY);
            // Bulges forward to the right and then hangs to 2.4 hr below the head centre; with the
            // normal head that ends about 0.33s above the ground.
            trunk.QuadTo(headX + hr * 2.2f, headY + hr * 0.6f, headX + hr * 1.6f, headY + hr * 2.4f);
            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = hr * 0.45f, StrokeCap = SKStrokeCap.Round, Color = ink.LineArt ? SKColors.Black : look.Accent };
            ink.Canvas.DrawPath(trunk, paint);
        }
        if (look.Has(FigureFeature.Snout))
        {
            ink.Ellipse(headX + hr * 0.8f, headY + hr * 0.2f, hr * 0.35f, hr * 0.28f, look.Accent);
            // The snout carries two nostrils; without one, a single larger nose dot takes their
            // place.
            ink.Dot(headX + hr * 0.72f, headY + hr * 0.2f, hr * 0.06f, Eye);
            ink.Dot(headX + hr * 0.9f, headY + hr * 0.2f, hr * 0.06f, Eye);
        }
        else
        {
            ink.Dot(headX + hr * 0.85f, headY + hr * 0.15f, hr * 0.12f, Eye);
        }
        // One eye is enough for a head seen from the side.
        ink.Dot(headX + hr * 0.35f, headY - hr * 0.25f, hr * 0.13f, Eye);
    }

    /// <summary>
    /// Takes the head centre and its radius hr. The tests are independent, so a look with several
    /// ear or horn flags gets them all, later ones on top of earlier ones.
    /// </summary>
    private static void Ears(Ink ink, FigureLook look, float hx, float hy, float hr)
    {
        if (look.Has(FigureFeature.LongEars))
        {
            ink.Ellipse(hx - hr * 0.35f, hy - hr * 1.5f, hr * 0.25f, hr * 0.85f, look.Main);
            ink.Ellipse(hx + hr * 0.15f, hy - hr * 1.55f, hr * 0.25f, hr * 0.85f, look.Main);
            // Only the front ear shows its inner side; it shares that ear's centre and must follow
            // it.
            ink.Ellipse(hx + hr * 0.15f, hy - hr * 1.55f, hr * 0.1f, hr * 0.6f, look.Accent);
        }
        if (look.Has(FigureFeature.RoundEars))
        {
            // A trunk changes what round ears mean: large flaps of 0.9 hr instead of small ones of
            // 0.38 hr. The second ear is drawn at 0.8 of this radius.
            var r = look.Has(FigureFeature.Trunk) ? hr * 0.9f : hr * 0.38f;
            ink.Ellipse(hx - hr * 0.7f, hy - hr * 0.6f, r, r, look.Main);
            ink.Ellipse(hx + hr * 0.3f, hy - hr * 0.85f, r * 0.8f, r * 0.8f, look.Main);
        }
        if (look.Has(FigureFeature.PointyEars))
        {
            ink.Polygon(look.Main, new SKPoint(hx - hr * 0.7f, hy - hr * 0.4f), new SKPoint(hx - hr * 0.5f, hy - hr * 1.6f), new SKPoint(hx - hr * 0.05f, hy - hr * 0.7f));
            ink.Polygon(look.Main, new SKPoint(hx + hr * 0.05f, hy - hr * 0.7f), new SKPoint(hx + hr * 0.45f, hy - hr * 1.6f), new SKPoint(hx + hr * 0.7f, hy - hr * 0.4f));
        }
        if (look.Has(FigureFeature.Horns))
        {
            // The horn colour is fixed, so horns look the same whatever the look's two colours
            // are.
            ink.Polygon(new SKColor(240, 230, 200), new SKPoint(hx - hr * 0.5f, hy - hr * 0.7f), new SKPoint(hx - hr * 0.8f, hy - hr * 1.5f), new SKPoint(hx - hr * 0.2f, hy - hr * 0.85f));
            ink.Polygon(new SKColor(240, 230, 200), new SKPoint(hx + hr * 0.2f, hy - hr * 0.85f), new SKPoint(hx + hr * 0.6f, hy - hr * 1.5f), new SKPoint(hx + hr * 0.5f, hy - hr * 0.7f));
        }
    }

    private static void Bird(Ink ink, FigureLook look, float cx, float b, float s)
    {
        // Legs and tail come first because both begin inside the body ellipse, which then covers
        // their inner ends. The bird faces right.
        var bodyY = b - s * 0.38f;
        ink.Line(cx - s * 0.06f, bodyY + s * 0.15f, cx - s * 0.08f, b, s * 0.025f, Beak);
        ink.Line(cx + s * 0.06f, bodyY + s * 0.15f, cx + s * 0.08f, b, s * 0.025f, Beak);
        ink.Polygon(Palette.Mix(look.Main, SKColors.Black, 0.2f), new SKPoint(cx - s * 0.2f, bodyY), new SKPoint(cx - s * 0.42f, bodyY - s * 0.12f), new SKPoint(cx - s * 0.4f, bodyY + s * 0.08f));
        ink.Ellipse(cx, bodyY, s * 0.25f, s * 0.2f, look.Main);
        // Chosen by an exact, case-sensitive kind name and not by a feature, so renaming that kind
        // drops the belly without any error.
        if (look.Template == FigureTemplate.Bird && look.Kind == "penguin")
        {
            ink.Ellipse(cx + s * 0.05f, bodyY + s * 0.02f, s * 0.15f, s * 0.15f, look.Accent);
        }
        // For birds the Wings flag only picks the colour of the wing, which is drawn either way;
        // in Person the same flag adds a pair of wings.
        var wing = look.Has(FigureFeature.Wings) ? look.Accent : Palette.Mix(look.Main, SKColors.Black, 0.15f);
        ink.Ellipse(cx - s * 0.04f, bodyY - s * 0.02f, s * 0.15f, s * 0.08f, wing);
        var hx = cx + s * 0.17f;
        var hy = bodyY - s * 0.25f;
        if (look.Has(FigureFeature.Comb))
        {
            // Three bumps, 0.05s apart. They reach from 0.075s to 0.165s above the head centre,
            // and the head, 0.11s high there and painted later, hides their lower part.
            for (var i = 0; i < 3; i++)
            {
                ink.Ellipse(hx - s * 0.05f + i * s * 0.05f, hy - s * 0.12f, s * 0.035f, s * 0.045f, look.Accent);
            }
        }
        if (look.Has(FigureFeature.PointyEars))
        {
            ink.Polygon(look.Main, new SKPoint(hx - s * 0.1f, hy - s * 0.05f), new SKPoint(hx - s * 0.12f, hy - s * 0.2f), new SKPoint(hx - s * 0.02f, hy - s * 0.1f));
            ink.Polygon(look.Main, new SKPoint(hx + s * 0.02f, hy - s * 0.1f), new SKPoint(hx + s * 0.12f, hy - s * 0.2f), new SKPoint(hx + s * 0.1f, hy - s * 0.05f));
        }
        ink.Ellipse(hx, hy, s * 0.12f, s * 0.11f, look.Main);
        ink.Polygon(Beak, new SKPoint(hx + s * 0.1f, hy - s * 0.02f), new SKPoint(hx + s * 0.22f, hy + s * 0.02f), new SKPoint(hx + s * 0.1f, hy + s * 0.05f));
        if (look.Has(FigureFeature.BigEyes))
        {
            // Both eyes are shown here, although the plain bird has one. The discs overlap
            // slightly: their centres are 0.09s apart and each has a radius of 0.05s.
            ink.Ellipse(hx - s * 0.03f, hy - s * 0.02f, s * 0.05f, s * 0.05f, look.Accent);
            ink.Ellipse(hx + s * 0.06f, hy - s * 0.02f, s * 0.05f, s * 0.05f, look.Accent);
            ink.Dot(hx - s * 0.03f, hy - s * 0.02f, s * 0.02f, Eye);
            ink.Dot(hx + s * 0.06f, hy - s * 0.02f, s * 0.02f, Eye);
        }
        else
        {
            ink.Dot(hx + s * 0.04f, hy - s * 0.03f, s * 0.02f, Eye);
        }
    }

    private static void Fish(Ink ink, FigureLook look, float cx, float b, float s)
    {
        // Body and tail both end 0.25s above the base line, so the fish hovers over it instead of
        // resting on it.
        var y = b - s * 0.42f;
        var rx = s * 0.4f;
        var ry = s * 0.17f;
        if (look.Has(FigureFeature.Spout))
        {
            for (var i = -1; i <= 1; i++)
            {
                // Three jets leave one point above the body and spread to -0.1s, 0 and 0.1s at
                // their upper ends.
                ink.Line(cx + rx * 0.3f, y - ry, cx + rx * 0.3f + i * s * 0.1f, y - ry - s * 0.25f, s * 0.025f, new SKColor(90, 160, 230));
            }
        }
        // The first corner lies inside the body, which is painted later and hides the joint; the
        // third is the notch between the two tail lobes.
        ink.Polygon(look.Main, new SKPoint(cx - rx * 0.85f, y), new SKPoint(cx - rx - s * 0.22f, y - s * 0.17f), new SKPoint(cx - rx - s * 0.16f, y), new SKPoint(cx - rx - s * 0.22f, y + s * 0.17f));
        if (look.Has(FigureFeature.DorsalFin))
        {
            ink.Polygon(look.Main, new SKPoint(cx - rx * 0.3f, y - ry * 0.8f), new SKPoint(cx - rx * 0.1f, y - ry - s * 0.18f), new SKPoint(cx + rx * 0.25f, y - ry * 0.85f));
        }
        ink.Ellipse(cx, y, rx, ry, look.Main);
        // The oval runs from the body's centre line to 0.9 of its half height, so it stays within
        // the outline. It must follow the body and precede the stripes, which cross it.
        using (var belly = new SKPath())
        {
            belly.AddOval(new SKRect(cx - rx * 0.8f, y, cx + rx * 0.8f, y + ry * 0.9f));
            ink.Patch(belly, look.Accent);
        }
        if (look.Has(FigureFeature.Stripes))
        {
            for (var i = -1; i <= 1; i++)
            {
                ink.Line(cx + i * rx * 0.4f, y - ry * 0.85f, cx + i * rx * 0.4f, y + ry * 0.85f, s * 0.05f, look.Accent);
            }
        }
        ink.Dot(cx + rx * 0.6f, y - ry * 0.3f, s * 0.025f, Eye);
        if (look.Has(FigureFeature.Jaw))
        {
            // Seven points from 0.45 to 0.87 of the half length, alternating between two heights,
            // form a toothed mouth of six strokes.
            var points = new List<SKPoint>();
            for (var i = 0; i <= 6; i++)
            {
                points.Add(new SKPoint(cx + rx * (0.45f + i * 0.07f), y + ry * (i % 2 == 0 ? 0.25f : 0.45f)));
            }
            // Starts at 1 because each stroke joins a point to the one before it.
            for (var i = 1; i < points.Count; i++)
            {
                ink.Line(points[i - 1].X, points[i - 1].Y, points[i].X, points[i].Y, s * 0.015f, SKColors.Black);
            }
        }
        else
        {
            ink.Line(cx + rx * 0.75f, y + ry * 0.3f, cx + rx * 0.92f, y + ry * 0.2f, s * 0.015f, SKColors.Black);
        }
    }

    private static void Turtle(Ink ink, FigureLook look, float cx, float b, float s)
    {
        var y = b - s * 0.12f;
        for (var i = 0; i < 4; i++)
        {
            // Centre height and vertical radius are both 0.06s, so the feet just touch the ground.
            ink.Ellipse(cx + (-0.28f + i * 0.19f) * s, b - s * 0.06f, s * 0.07f, s * 0.06f, Palette.Mix(look.Main, SKColors.White, 0.3f));
        }
        ink.Ellipse(cx + s * 0.38f, y - s * 0.1f, s * 0.1f, s * 0.08f, Palette.Mix(look.Main, SKColors.White, 0.3f));
        ink.Dot(cx + s * 0.42f, y - s * 0.12f, s * 0.015f, Eye);
        using var shell = new SKPath();
        // Angles run clockwise from the right, so 180 plus a sweep of 180 traces the upper half of
        // the oval from left to right. Close then adds the flat lower edge.
        shell.AddArc(new SKRect(cx - s * 0.35f, y - s * 0.38f, cx + s * 0.35f, y + s * 0.1f), 180, 180);
        shell.Close();
        ink.Shape(shell, look.Main);
        for (var i = -1; i <= 1; i++)
        {
            // Inner and outer radius are nearly equal, which gives blunt plates instead of spiky
            // stars. The middle plate sits 0.06s higher to follow the dome.
            Star(ink, look.Accent, cx + i * s * 0.16f, y - s * 0.13f - (i == 0 ? s * 0.06f : 0), s * 0.07f, s * 0.06f, 6);
        }
    }

    private static void Person(Ink ink, FigureLook look, float cx, float b, float s)
    {
        // Two kinds, matched by exact name, use the accent as skin; it colours the head and both
        // arms.
        var skin = look.Kind == "witch" || look.Kind == "genie" ? look.Accent : Skin;
        // Wings and staff are painted first so that the body lies over them. The staff stands at
        // 0.26s, where the right arm ends, so the arm seems to hold it.
        if (look.Has(FigureFeature.Wings))
        {
            ink.Ellipse(cx - s * 0.2f, b - s * 0.6f, s * 0.16f, s * 0.22f, new SKColor(220, 240, 255));
            ink.Ellipse(cx + s * 0.2f, b - s * 0.6f, s * 0.16f, s * 0.22f, new SKColor(220, 240, 255));
        }
        if (look.Has(FigureFeature.Staff))
        {
            ink.Line(cx + s * 0.26f, b, cx + s * 0.26f, b - s * 1.0f, s * 0.03f, new SKColor(110, 70, 30));
            ink.Line(cx + s * 0.26f, b - s * 1.0f, cx + s * 0.34f, b - s * 0.94f, s * 0.03f, new SKColor(110, 70, 30));
        }
        // The lower body is one of three: a fish tail wins over a dress, and legs appear when
        // neither flag is set. Each reaches above 0.38s, the torso's lower edge, so the torso
        // painted next leaves no gap.
        if (look.Has(FigureFeature.FishTail))
        {
            using var tail = new SKPath();
            tail.MoveTo(cx - s * 0.14f, b - s * 0.5f);
            // Runs down the left side to the fin, around its two tips, and back up the right side
            // to the waist.
            tail.QuadTo(cx - s * 0.2f, b - s * 0.15f, cx + s * 0.05f, b - s * 0.08f);
            tail.LineTo(cx + s * 0.25f, b - s * 0.18f);
            tail.LineTo(cx + s * 0.22f, b);
            tail.LineTo(cx + s * 0.02f, b - s * 0.03f);
            tail.QuadTo(cx + s * 0.2f, b - s * 0.25f, cx + s * 0.14f, b - s * 0.5f);
            tail.Close();
            ink.Shape(tail, look.Main);
        }
        else if (look.Has(FigureFeature.Dress))
        {
            ink.Polygon(look.Main, new SKPoint(cx - s * 0.1f, b - s * 0.68f), new SKPoint(cx + s * 0.1f, b - s * 0.68f), new SKPoint(cx + s * 0.26f, b), new SKPoint(cx - s * 0.26f, b));
        }
        else
        {
            ink.Rect(cx - s * 0.11f, b - s * 0.4f, cx - s * 0.02f, b, Palette.Mix(look.Main, SKColors.Black, 0.35f));
            ink.Rect(cx + s * 0.02f, b - s * 0.4f, cx + s * 0.11f, b, Palette.Mix(look.Main, SKColors.Black, 0.35f));
        }
        ink.RoundRect(new SKRect(cx - s * 0.14f, b - s * 0.72f, cx + s * 0.14f, b - s * 0.38f), s * 0.05f, look.Main);
        ink.Line(cx - s * 0.14f, b - s * 0.66f, cx - s * 0.26f, b - s * 0.45f, s * 0.05f, skin);
        ink.Line(cx + s * 0.14f, b - s * 0.66f, cx + s * 0.26f, b - s * 0.45f, s * 0.05f, skin);
        // With a radius of 0.12s the chin lands at 0.72s, exactly the top of the torso; move one
        // and the other must follow.
        var hy = b - s * 0.84f;
        var hr = s * 0.12f;
        ink.Ellipse(cx, hy, hr, hr, skin);
        ink.Dot(cx - hr * 0.35f, hy - hr * 0.1f, hr * 0.1f, Eye);
        ink.Dot(cx + hr * 0.35f, hy - hr * 0.1f, hr * 0.1f, Eye);
        ink.Line(cx - hr * 0.3f, hy + hr * 0.4f, cx + hr * 0.3f, hy + hr * 0.4f, hr * 0.08f, new SKColor(160, 40, 40));
        // A crown wins over a cone hat, and hair is drawn when there is neither. The crown's tip
        // reaches about 1.03s and the hat's about 1.22s, both above the nominal height.
        if (look.Has(FigureFeature.Crown))
        {
            ink.Polygon(Gold, new SKPoint(cx - hr * 0.8f, hy - hr * 0.7f), new SKPoint(cx - hr * 0.8f, hy - hr * 1.5f), new SKPoint(cx - hr * 0.4f, hy - hr * 1.05f), new SKPoint(cx, hy - hr * 1.6f), new SKPoint(cx + hr * 0.4f, hy - hr * 1.05f), new SKPoint(cx + hr * 0.8f, hy - hr * 1.5f), new SKPoint(cx + hr * 0.8f, hy - hr * 0.7f));
        }
        else if (look.Has(FigureFeature.ConeHat))
        {
            ink.Polygon(look.Main, new SKPoint(cx - hr * 1.3f, hy - hr * 0.6f), new SKPoint(cx + hr * 0.2f, hy - hr * 3.2f), new SKPoint(cx + hr * 1.3f, hy - hr * 0.6f));
        }
        else
        {
            using var hair = new SKPath();
            // The upper half of this oval ends 0.25 hr above the head centre, just clear of the
            // eyes, whose tops are at 0.2 hr.
            hair.AddArc(new SKRect(cx - hr * 1.05f, hy - hr * 1.1f, cx + hr * 1.05f, hy + hr * 0.6f), 180, 180);
            hair.Close();
            ink.Shape(hair, new SKColor(90, 60, 30));
        }
    }

    private static void Tree(Ink ink, FigureLook look, float cx, float b, float s)
    {
        ink.Rect(cx - s * 0.06f, b - s * 0.45f, cx + s * 0.06f, b, look.Accent);
        if (look.Has(FigureFeature.Pine))
        {
            for (var i = 0; i < 3; i++)
            {
                // Tiers cover 0.3s to 0.7s, 0.5s to 0.9s and 0.7s to 1.1s above the ground and
                // narrow as they rise. The overlap joins them, and the lowest one hides the
                // trunk's top at 0.45s.
                var top = b - s * (0.55f + i * 0.2f);
                var half = s * (0.32f - i * 0.07f);
                ink.Polygon(look.Main, new SKPoint(cx - half, top + s * 0.25f), new SKPoint(cx, top - s * 0.15f), new SKPoint(cx + half, top + s * 0.25f));
            }
            // Leaves before the round crown and its red dots, which belong to the other kind of
            // tree.
            return;
        }
        // Three overlapping ellipses in slightly different shades, so that they can be told apart
        // within one crown.
        ink.Ellipse(cx - s * 0.17f, b - s * 0.55f, s * 0.2f, s * 0.18f, look.Main);
        ink.Ellipse(cx + s * 0.17f, b - s * 0.55f, s * 0.2f, s * 0.18f, Palette.Mix(look.Main, SKColors.Black, 0.1f));
        ink.Ellipse(cx, b - s * 0.78f, s * 0.24f, s * 0.2f, Palette.Mix(look.Main, SKColors.White, 0.1f));
        ink.Dot(cx - s * 0.1f, b - s * 0.7f, s * 0.03f, new SKColor(220, 40, 40));
        ink.Dot(cx + s * 0.12f, b - s * 0.6f, s * 0.03f, new SKColor(220, 40, 40));
    }

    private static void House(Ink ink, FigureLook look, float cx, float b, float s)
    {
        var w = s * 0.36f;
        var top = b - s * 0.5f;
        ink.Rect(cx - w, top, cx + w, b, look.Main);
        if (look.Has(FigureFeature.Stripes))
        {
            // Here Stripes means brickwork: five horizontal lines cut the wall into six courses.
            for (var row = 1; row < 6; row++)
            {
                var y = top + row * (b - top) / 6;
                ink.Line(cx - w, y, cx + w, y, s * 0.008f, look.Accent);
                for (var k = 0; k < 5; k++)
                {
                    // Odd rows shift by half a brick, as in a real wall. A brick is 0.4w wide: row
                    // 1 has its joints at 0.2w, 0.6w and so on from the left edge, row 2 at 0,
                    // 0.4w and so on. The largest offset, 1.8w, stays within the wall's 2w.
                    var x = cx - w + (k + (row % 2) * 0.5f) * w * 0.4f;
                    ink.Line(x, y, x, y - (b - top) / 6, s * 0.008f, look.Accent);
                }
            }
        }
        // Roof, door and windows follow the brickwork because they have to cover its lines.
        ink.Polygon(look.Accent, new SKPoint(cx - w - s * 0.06f, top), new SKPoint(cx, top - s * 0.35f), new SKPoint(cx + w + s * 0.06f, top));
        ink.Rect(cx - s * 0.07f, b - s * 0.26f, cx + s * 0.07f, b, new SKColor(120, 70, 30));
        foreach (var wx in new[] { cx - w * 0.65f, cx + w * 0.65f })
        {
            ink.Rect(wx - s * 0.07f, top + s * 0.08f, wx + s * 0.07f, top + s * 0.2f, new SKColor(150, 210, 250));
            ink.Line(wx, top + s * 0.08f, wx, top + s * 0.2f, s * 0.01f, SKColors.Black);
        }
    }

    private static void Castle(Ink ink, FigureLook look, float cx, float b, float s)
    {
        // Offset and height of each tower; the taller middle one comes last. The wall painted
        // afterwards hides their lower 0.45s, while the tower windows stay above it.
        foreach (var (dx, h) in new[] { (-0.32f, 0.75f), (0.32f, 0.75f), (0f, 0.95f) })
        {
            var x = cx + dx * s;
            var top = b - h * s;
            ink.Rect(x - s * 0.1f, top, x + s * 0.1f, b, look.Main);
            ink.Polygon(look.Accent, new SKPoint(x - s * 0.13f, top), new SKPoint(x, top - s * 0.22f), new SKPoint(x + s * 0.13f, top));
            ink.Rect(x - s * 0.03f, top + s * 0.1f, x + s * 0.03f, top + s * 0.2f, new SKColor(40, 40, 60));
        }
        ink.Rect(cx - s * 0.32f, b - s * 0.45f, cx + s * 0.32f, b, look.Main);
        for (var i = 0; i < 5; i++)
        {
            // Battlements 0.07s wide in steps of 0.13s leave gaps of 0.06s and end at 0.29s, just
            // inside the wall's right edge at 0.32s.
            var x = cx - s * 0.3f + i * s * 0.13f;
            ink.Rect(x, b - s * 0.5f, x + s * 0.07f, b - s * 0.45f, look.Main);
        }
        using var gate = new SKPath();
        gate.MoveTo(cx - s * 0.09f, b);
        gate.LineTo(cx - s * 0.09f, b - s * 0.18f);
        // The oval's left end is exactly where the left side stopped, 0.18s up, so the arc carries
        // on the same outline over the top. Passing true would start a new contour and break the
        // gate's shape; changing the side height means moving this rectangle too.
        gate.ArcTo(new SKRect(cx - s * 0.09f, b - s * 0.27f, cx + s * 0.09f, b - s * 0.09f), 180, 180, false);
        gate.LineTo(cx + s * 0.09f, b);
        gate.Close();
        ink.Shape(gate, new SKColor(110, 70, 30));
    }

    private static void Sun(Ink ink, FigureLook look, float cx, float b, float s)
    {
        var cy = b - s * 0.5f;
        // The notches lie at 0.3s, the radius of the disc painted next, so just the 14 rays show
        // around it. They reach 0.48s, which stays above the ground line.
        Star(ink, look.Accent, cx, cy, s * 0.48f, s * 0.3f, 14);
        ink.Ellipse(cx, cy, s * 0.3f, s * 0.3f, look.Main);
        Face(ink, cx, cy, s * 0.3f);
    }

    private static void Cloud(Ink ink, FigureLook look, float cx, float b, float s)
    {
        var cy = b - s * 0.45f;
        ink.Ellipse(cx - s * 0.22f, cy + s * 0.05f, s * 0.18f, s * 0.14f, look.Main);
        ink.Ellipse(cx + s * 0.22f, cy + s * 0.05f, s * 0.18f, s * 0.14f, look.Main);
        ink.Ellipse(cx, cy - s * 0.05f, s * 0.25f, s * 0.2f, look.Main);
        // For a cloud, Face brings wind as well: three lines to the right that fan out and end
        // 0.75s from the middle, beyond the cloud's own edge at 0.4s.
        if (look.Has(FigureFeature.Face))
        {
            Face(ink, cx, cy - s * 0.03f, s * 0.2f);
            for (var i = -1; i <= 1; i++)
            {
                ink.Line(cx + s * 0.45f, cy + i * s * 0.08f, cx + s * 0.75f, cy + i * s * 0.12f, s * 0.02f, look.Accent);
            }
        }
    }

    /// <summary>
    /// Draws two eyes and a smile for a round face of radius r. It paints no background, so callers
    /// must draw the head or disc first.
    /// </summary>
    private static void Face(Ink ink, float cx, float cy, float r)
    {
        ink.Dot(cx - r * 0.35f, cy - r * 0.2f, r * 0.1f, Eye);
        ink.Dot(cx + r * 0.35f, cy - r * 0.2f, r * 0.1f, Eye);
        using var smile = new SKPath();
        // From 20 to 160 degrees, clockwise from the right, is the lower part of the oval, so the
        // mouth curves upwards at its ends.
        smile.AddArc(new SKRect(cx - r * 0.45f, cy - r * 0.2f, cx + r * 0.45f, cy + r * 0.5f), 20, 140);
        // Stroked on the canvas directly, in black in either mode, so no LineArt check is needed
        // here.
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r * 0.08f, Color = SKColors.Black };
        ink.Canvas.DrawPath(smile, paint);
    }

    private static void Lamp(Ink ink, FigureLook look, float cx, float b, float s)
    {
        // With Face set this plan draws a different object and returns, so nothing of the lamp
        // below is painted.
        if (look.Has(FigureFeature.Face))
        {
            // A magic mirror: an oval glass in a golden frame on a stand.
            ink.Rect(cx - s * 0.04f, b - s * 0.3f, cx + s * 0.04f, b, look.Accent);
            ink.Ellipse(cx, b - s * 0.6f, s * 0.26f, s * 0.34f, look.Accent);
            // The glass is 0.06s smaller than the ellipse behind it in both directions, which
            // leaves the frame visible.
            ink.Ellipse(cx, b - s * 0.6f, s * 0.2f, s * 0.28f, look.Main);
            Face(ink, cx, b - s * 0.6f, s * 0.16f);
            return;
        }
        var y = b - s * 0.2f;
        // Spout and handle start inside the body's ellipse and are painted before it, so it hides
        // their inner ends.
        ink.Polygon(look.Main, new SKPoint(cx + s * 0.2f, y - s * 0.05f), new SKPoint(cx + s * 0.5f, y - s * 0.2f), new SKPoint(cx + s * 0.48f, y - s * 0.14f), new SKPoint(cx + s * 0.22f, y + s * 0.06f));
        ink.Line(cx - s * 0.28f, y - s * 0.02f, cx - s * 0.4f, y - s * 0.1f, s * 0.04f, look.Accent);
        ink.Ellipse(cx, y, s * 0.3f, s * 0.15f, look.Main);
        ink.Ellipse(cx, y - s * 0.14f, s * 0.1f, s * 0.06f, look.Accent);
        ink.Rect(cx - s * 0.12f, y + s * 0.12f, cx + s * 0.12f, b, look.Accent);
        // A four-pointed sparkle above the tip of the spout, in a fixed colour.
        Star(ink, new SKColor(250, 250, 200), cx + s * 0.55f, y - s * 0.35f, s * 0.08f, s * 0.03f, 4);
    }

    private static void Boat(Ink ink, FigureLook look, float cx, float b, float s)
    {
        // The mast's foot at 0.2s lies below the hull's upper edge at 0.24s, so the hull has to be
        // painted last to cover it.
        ink.Line(cx, b - s * 0.2f, cx, b - s * 0.95f, s * 0.025f, new SKColor(90, 60, 30));
        // Each sail keeps 0.02s from the centre line, more than half the mast's width of 0.025s,
        // so the mast stays visible between them.
        ink.Polygon(look.Accent, new SKPoint(cx + s * 0.02f, b - s * 0.92f), new SKPoint(cx + s * 0.34f, b - s * 0.3f), new SKPoint(cx + s * 0.02f, b - s * 0.3f));
        ink.Polygon(Palette.Mix(look.Accent, look.Main, 0.3f), new SKPoint(cx - s * 0.02f, b - s * 0.8f), new SKPoint(cx - s * 0.02f, b - s * 0.3f), new SKPoint(cx - s * 0.26f, b - s * 0.3f));
        ink.Polygon(look.Main, new SKPoint(cx - s * 0.42f, b - s * 0.24f), new SKPoint(cx + s * 0.42f, b - s * 0.24f), new SKPoint(cx + s * 0.3f, b), new SKPoint(cx - s * 0.3f, b));
    }

    private static void Ball(Ink ink, FigureLook look, float cx, float b, float s, DeterministicRandom random)
    {
        var r = s * 0.3f;
        // One radius above the ground, so the ball rests on the base line.
        var cy = b - r;
        // For this plan Stripes means a ribbed body, made 1.2 times as wide, with three upright
        // ribs over it.
        ink.Ellipse(cx, cy, r * (look.Has(FigureFeature.Stripes) ? 1.2f : 1f), r, look.Main);
        if (look.Has(FigureFeature.Stripes))
        {
            for (var i = -1; i <= 1; i++)
            {
                ink.Ellipse(cx + i * r * 0.45f, cy, r * 0.25f, r * 0.95f, look.Main);
            }
        }
        if (look.Has(FigureFeature.Spots))
        {
            for (var i = 0; i < 4; i++)
            {
                // Takes two numbers per spot, eight in all. The offsets stay within 0.71r of the
                // centre, so with a spot radius of 0.12r or less no spot crosses the edge.
                ink.Ellipse(cx + random.Range(-0.5f, 0.5f) * r, cy + random.Range(-0.5f, 0.5f) * r, r * 0.12f, r * 0.09f, look.Accent);
            }
        }
        if (look.Has(FigureFeature.Face))
        {
            Face(ink, cx, cy, r);
            // A ball with a face ends here, so it gets no stalk or leaf even if its kind is one of
            // those below.
            return;
        }
        // Stalk and leaf depend on the exact kind name, not on a feature. The stalk starts at
        // 0.9r, inside the ball, so no gap shows at its foot.
        if (look.Kind is "apple" or "pumpkin")
        {
            ink.Line(cx, cy - r * 0.9f, cx + r * 0.1f, cy - r * 1.3f, r * 0.12f, new SKColor(100, 60, 20));
            ink.Ellipse(cx + r * 0.35f, cy - r * 1.15f, r * 0.25f, r * 0.12f, look.Accent);
        }
    }

    private static void Flower(Ink ink, FigureLook look, float cx, float b, float s)
    {
        // LongNeck here selects a climbing stalk in place of a blossom.
        if (look.Has(FigureFeature.LongNeck))
        {
            // A bean stalk winding up with paired leaves.
            for (var i = 0; i < 6; i++)
            {
                var y0 = b - i * s * 0.17f;
                var x0 = cx + MathF.Sin(i * 1.3f) * s * 0.06f;
                // The end of one piece uses the same formula as the start of the next, so the six
                // pieces join up. They rise 0.17s each, to 1.02s, and sway at most 0.06s to either
                // side.
                var x1 = cx + MathF.Sin((i + 1) * 1.3f) * s * 0.06f;
                ink.Line(x0, y0, x1, y0 - s * 0.17f, s * 0.04f, look.Accent);
                // Leaves go right on even steps and left on odd ones.
                ink.Ellipse(x1 + (i % 2 == 0 ? s * 0.1f : -s * 0.1f), y0 - s * 0.1f, s * 0.09f, s * 0.045f, look.Main);
            }
            return;
        }
        ink.Line(cx, b, cx, b - s * 0.55f, s * 0.035f, look.Accent);
        ink.Ellipse(cx + s * 0.08f, b - s * 0.25f, s * 0.09f, s * 0.04f, look.Accent);
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3;
            // Six petals, 60 degrees apart. Their centres are 0.13s from each other and their
            // radius is 0.08s, so neighbours overlap; the 0.05s hole in the middle is covered by
            // the centre disc of 0.07s.
            ink.Ellipse(cx + MathF.Cos(a) * s * 0.13f, b - s * 0.65f + MathF.Sin(a) * s * 0.13f, s * 0.08f, s * 0.08f, look.Main);
        }
        ink.Ellipse(cx, b - s * 0.65f, s * 0.07f, s * 0.07f, new SKColor(250, 210, 40));
    }

    private static void Carpet(Ink ink, FigureLook look, float cx, float b, float s)
    {
        var top = b - s * 0.3f;
        // The lower edge is shifted 0.1s to the right of the upper one, which gives the slant that
        // the stripes and cross lines below must follow.
        ink.Polygon(look.Main, new SKPoint(cx - s * 0.45f, top), new SKPoint(cx + s * 0.35f, top), new SKPoint(cx + s * 0.45f, b - s * 0.1f), new SKPoint(cx - s * 0.35f, b - s * 0.1f));
        if (look.Has(FigureFeature.Stripes))
        {
            for (var i = 1; i < 4; i++)
            {
                // The float divisor matters: integer division would give 0 for each stripe. At t =
                // 0.5 both ends move 0.05s right and 0.1s down, so they stay on the slanted sides.
                var t = i / 4f;
                ink.Line(cx - s * 0.45f + t * s * 0.1f, top + t * s * 0.2f, cx + s * 0.35f + t * s * 0.1f, top + t * s * 0.2f, s * 0.02f, look.Accent);
            }
        }
        // On a carpet Spots draws seven slanted cross lines, parallel to its short sides, and
        // needs no random numbers.
        if (look.Has(FigureFeature.Spots))
        {
            for (var i = 1; i < 8; i++)
            {
                var x = cx - s * 0.45f + i * s * 0.1f;
                ink.Line(x, top, x + s * 0.1f, b - s * 0.1f, s * 0.012f, look.Accent);
            }
        }
        for (var i = 0; i < 9; i++)
        {
            // Nine fringe threads from -0.35s to 0.45s, matching the two corners of the lower
            // edge. They end 0.04s above the base line, so the carpet floats.
            var x = cx - s * 0.35f + i * s * 0.1f;
            ink.Line(x, b - s * 0.1f, x, b - s * 0.04f, s * 0.012f, look.Accent);
        }
    }

    private static void Carriage(Ink ink, FigureLook look, float cx, float b, float s)
    {
        ink.Ellipse(cx, b - s * 0.45f, s * 0.34f, s * 0.28f, look.Main);
        ink.Rect(cx - s * 0.1f, b - s * 0.55f, cx + s * 0.1f, b - s * 0.35f, new SKColor(150, 210, 250));
        ink.Polygon(new SKColor(248, 200, 40), new SKPoint(cx - s * 0.08f, b - s * 0.72f), new SKPoint(cx - s * 0.08f, b - s * 0.82f), new SKPoint(cx, b - s * 0.76f), new SKPoint(cx + s * 0.08f, b - s * 0.82f), new SKPoint(cx + s * 0.08f, b - s * 0.72f));
        // Wheels come last, over the cabin; centre height and radius are both 0.13s, so they touch
        // the ground.
        foreach (var wx in new[] { cx - s * 0.25f, cx + s * 0.25f })
        {
            ink.Ellipse(wx, b - s * 0.13f, s * 0.13f, s * 0.13f, look.Accent);
            for (var k = 0; k < 4; k++)
            {
                // Each line is a full diameter, so four lines over half a turn, 45 degrees apart,
                // give eight spokes. At 0.12s they stay inside the wheel's rim.
                var a = k * MathF.PI / 4;
                ink.Line(wx - MathF.Cos(a) * s * 0.12f, b - s * 0.13f - MathF.Sin(a) * s * 0.12f, wx + MathF.Cos(a) * s * 0.12f, b - s * 0.13f + MathF.Sin(a) * s * 0.12f, s * 0.012f, new SKColor(90, 60, 30));
            }
        }
    }

    private static void Boot(Ink ink, FigureLook look, float cx, float b, float s)
    {
        // Traces shaft, instep, toe and sole in one outline, with the toe to the right.
        ink.Polygon(look.Main, new SKPoint(cx - s * 0.15f, b - s * 0.7f), new SKPoint(cx + s * 0.08f, b - s * 0.7f), new SKPoint(cx + s * 0.08f, b - s * 0.18f), new SKPoint(cx + s * 0.32f, b - s * 0.14f), new SKPoint(cx + s * 0.34f, b), new SKPoint(cx - s * 0.15f, b));
        // The cuff covers the shaft's upper edge at 0.7s and sticks out 0.05s on both sides, so it
        // must follow the shaft.
        ink.Rect(cx - s * 0.2f, b - s * 0.78f, cx + s * 0.13f, b - s * 0.66f, Palette.Mix(look.Main, SKColors.White, 0.2f));
        // The sole repeats the outline's left and right limits, -0.15s and 0.34s; change them
        // together.
        ink.Rect(cx - s * 0.15f, b - s * 0.05f, cx + s * 0.34f, b, look.Accent);
        ink.Rect(cx - s * 0.06f, b - s * 0.45f, cx + s * 0.04f, b - s * 0.37f, look.Accent);
    }
}

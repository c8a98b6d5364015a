using System.Numerics;
using Quillora.ContentBuilder.Drawing;
using SkiaSharp;

namespace Quillora.ContentBuilder.Models;

/// <summary>Adds the parts of one figure's body plan under its root node and records the nodes its clips move.</summary>
internal sealed class FigurePartBuilder(ModelScene scene, ModelNode root, FigureLook look, FigureRig rig)
{
    private static readonly SKColor Black = new(20, 20, 20);
    private static readonly SKColor White = new(250, 250, 250);
    private static readonly SKColor Beak = new(240, 160, 32);
    private static readonly SKColor Gold = new(248, 200, 40);
    private static readonly SKColor Skin = new(242, 200, 160);
    private static readonly SKColor Wood = new(110, 70, 30);
    private static readonly SKColor Glass = new(150, 210, 250);

    private SKColor Main => look.Main;
    private SKColor Accent => look.Accent;

    private ModelNode Part(ModelNode parent, string name, MeshShape shape, SKColor colour, float x, float y, float z, float sx, float sy, float sz, float rx = 0, float ry = 0, float rz = 0) =>
        scene.Part(parent, name, shape, colour, new Vector3(x, y, z), new Vector3(sx, sy, sz), new Vector3(rx, ry, rz));

    private ModelNode Part(string name, MeshShape shape, SKColor colour, float x, float y, float z, float sx, float sy, float sz, float rx = 0, float ry = 0, float rz = 0) =>
        Part(root, name, shape, colour, x, y, z, sx, sy, sz, rx, ry, rz);

    private void Eyes(ModelNode head, float x, float y, float spread, float size)
    {
        Part(head, "eyeL", MeshShape.Sphere, Black, x, y, spread, size, size, size);
        Part(head, "eyeR", MeshShape.Sphere, Black, x, y, -spread, size, size, size);
    }

    /// <summary>Builds the quadruped body plan.</summary>
    public void Quadruped()
    {
        var neck = look.Has(FigureFeature.LongNeck);
        Part("body", MeshShape.Sphere, Main, 0, 0.5f, 0, 0.85f, 0.45f, 0.45f);
        if (look.Has(FigureFeature.Wool))
        {
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4;
                Part("wool", MeshShape.Sphere, Main, 0.3f * MathF.Cos(a), 0.55f + 0.12f * MathF.Sin(a), 0.18f * (i % 2 == 0 ? 1 : -1), 0.3f, 0.3f, 0.3f);
            }
        }
        if (look.Has(FigureFeature.Spots))
        {
            for (var i = 0; i < 4; i++)
            {
                Part("spot", MeshShape.Sphere, Accent, -0.25f + i * 0.17f, 0.55f + (i % 2) * 0.1f, 0.2f * (i % 2 == 0 ? 1 : -1), 0.14f, 0.12f, 0.1f);
            }
        }
        if (look.Has(FigureFeature.Stripes))
        {
            for (var i = 0; i < 4; i++)
            {
                Part("stripe", MeshShape.Box, Accent, -0.27f + i * 0.18f, 0.52f, 0, 0.04f, 0.44f, 0.46f);
            }
        }
        for (var i = 0; i < 4; i++)
        {
            var pivot = scene.Group(root, i < 2 ? "legFront" : "legBack", new Vector3(i < 2 ? 0.25f : -0.25f, 0.35f, i % 2 == 0 ? 0.13f : -0.13f));
            Part(pivot, "leg", MeshShape.Cylinder, Main, 0, -0.175f, 0, 0.11f, 0.35f, 0.11f);
            Part(pivot, "hoof", MeshShape.Cylinder, Accent, 0, -0.33f, 0, 0.12f, 0.04f, 0.12f);
            rig.Swingers.Add(pivot);
        }
        var tail = scene.Group(root, "tail", new Vector3(-0.42f, 0.6f, 0));
        if (look.Has(FigureFeature.BushyTail))
        {
            Part(tail, "brush", MeshShape.Sphere, Main, -0.15f, 0.05f, 0, 0.35f, 0.15f, 0.15f, 0, 0, 20);
            Part(tail, "tip", MeshShape.Sphere, Accent, -0.3f, 0.1f, 0, 0.12f, 0.1f, 0.1f);
        }
        else
        {
            Part(tail, "tail", MeshShape.Cylinder, Accent, -0.1f, 0.08f, 0, 0.04f, 0.25f, 0.04f, 0, 0, 50);
        }
        rig.Swingers.Add(tail);
        var headY = neck ? 1.25f : 0.8f;
        if (neck)
        {
            Part("neck", MeshShape.Cylinder, Main, 0.35f, 0.95f, 0, 0.14f, 0.75f, 0.14f, 0, 0, -25);
        }
        var head = scene.Group(root, "head", new Vector3(0.45f, headY, 0));
        rig.Head = head;
        var hr = look.Has(FigureFeature.Big) ? 0.36f : 0.3f;
        if (look.Has(FigureFeature.Mane))
        {
            Part(head, "mane", MeshShape.Sphere, Accent, -0.04f, 0, 0, hr * 0.8f, hr * 1.7f, hr * 1.7f);
        }
        Part(head, "skull", MeshShape.Sphere, look.Has(FigureFeature.Wool) ? Accent : Main, 0.02f, 0, 0, hr, hr * 0.9f, hr * 0.9f);
        Eyes(head, hr * 0.35f, hr * 0.15f, hr * 0.3f, 0.05f);
        if (look.Has(FigureFeature.LongEars))
        {
            Part(head, "earL", MeshShape.Sphere, Main, -0.02f, hr * 1.1f, 0.06f, 0.08f, 0.38f, 0.05f, 0, 0, 10);
            Part(head, "earR", MeshShape.Sphere, Main, -0.02f, hr * 1.1f, -0.06f, 0.08f, 0.38f, 0.05f, 0, 0, 10);
        }
        if (look.Has(FigureFeature.RoundEars))
        {
            var r = look.Has(FigureFeature.Trunk) ? 0.32f : 0.12f;
            Part(head, "earL", MeshShape.Cylinder, Main, -0.04f, hr * 0.45f, hr * 0.45f, r, 0.03f, r, 90, 0, 0);
            Part(head, "earR", MeshShape.Cylinder, Main, -0.04f, hr * 0.45f, -hr * 0.45f, r, 0.03f, r, 90, 0, 0);
        }
        if (look.Has(FigureFeature.PointyEars))
        {
            Part(head, "earL", MeshShape.Cone, Main, -0.02f, hr * 0.55f, hr * 0.25f, 0.1f, 0.15f, 0.06f);
            Part(head, "earR", MeshShape.Cone, Main, -0.02f, hr * 0.55f, -hr * 0.25f, 0.1f, 0.15f, 0.06f);
        }
        if (look.Has(FigureFeature.Horns))
        {
            Part(head, "hornL", MeshShape.Cone, new SKColor(240, 230, 200), -0.02f, hr * 0.55f, hr * 0.2f, 0.05f, 0.14f, 0.05f, -20, 0, 0);
            Part(head, "hornR", MeshShape.Cone, new SKColor(240, 230, 200), -0.02f, hr * 0.55f, -hr * 0.2f, 0.05f, 0.14f, 0.05f, 20, 0, 0);
        }
        if (look.Has(FigureFeature.Trunk))
        {
            Part(head, "trunk", MeshShape.Cone, Accent, hr * 0.55f, -hr * 0.5f, 0, 0.12f, 0.45f, 0.12f, 0, 0, 160);
        }
        if (look.Has(FigureFeature.Snout))
        {
            Part(head, "snout", MeshShape.Cylinder, Accent, hr * 0.5f, -0.02f, 0, 0.12f, 0.08f, 0.12f, 0, 0, 90);
        }
        else
        {
            Part(head, "nose", MeshShape.Sphere, Black, hr * 0.5f, 0, 0, 0.05f, 0.04f, 0.05f);
        }
        if (look.Kind == "lion" || look.Kind == "wolf")
        {
            rig.Jaw = Part(head, "jaw", MeshShape.Box, Accent, hr * 0.35f, -hr * 0.55f, 0, hr * 0.6f, 0.05f, hr * 0.7f);
        }
    }

    /// <summary>Builds the bird body plan.</summary>
    public void Bird()
    {
        var penguin = look.Kind == "penguin";
        Part("body", MeshShape.Sphere, Main, 0, 0.42f, 0, 0.5f, penguin ? 0.6f : 0.4f, 0.4f);
        if (penguin)
        {
            Part("belly", MeshShape.Sphere, Accent, 0.06f, 0.42f, 0, 0.4f, 0.5f, 0.3f);
        }
        var wing = look.Has(FigureFeature.Wings) ? Accent : Palette.Mix(Main, SKColors.Black, 0.15f);
        foreach (var (name, z) in new[] { ("wingL", 0.2f), ("wingR", -0.2f) })
        {
            var pivot = scene.Group(root, name, new Vector3(0, 0.5f, z));
            Part(pivot, "feathers", MeshShape.Sphere, wing, -0.05f, -0.05f, 0, 0.35f, 0.18f, 0.06f);
            rig.Swingers.Add(pivot);
        }
        Part("tail", MeshShape.Cone, Palette.Mix(Main, SKColors.Black, 0.2f), -0.3f, 0.5f, 0, 0.16f, 0.25f, 0.08f, 0, 0, 70);
        foreach (var z in new[] { 0.08f, -0.08f })
        {
            Part("leg", MeshShape.Cylinder, Beak, 0, 0.12f, z, 0.03f, 0.24f, 0.03f);
        }
        var head = scene.Group(root, "head", new Vector3(0.2f, 0.68f, 0));
        rig.Head = head;
        Part(head, "skull", MeshShape.Sphere, Main, 0, 0, 0, 0.26f, 0.24f, 0.24f);
        Part(head, "beak", MeshShape.Cone, Beak, 0.16f, -0.01f, 0, 0.08f, 0.14f, 0.08f, 0, 0, -90);
        if (look.Has(FigureFeature.Comb))
        {
            Part(head, "comb", MeshShape.Sphere, Accent, 0, 0.14f, 0, 0.14f, 0.1f, 0.05f);
        }
        if (look.Has(FigureFeature.BigEyes))
        {
            Part(head, "ringL", MeshShape.Cylinder, Accent, 0.08f, 0.03f, 0.07f, 0.11f, 0.02f, 0.11f, 0, 0, 90);
            Part(head, "ringR", MeshShape.Cylinder, Accent, 0.08f, 0.03f, -0.07f, 0.11f, 0.02f, 0.11f, 0, 0, 90);
        }
        Eyes(head, 0.1f, 0.04f, 0.08f, 0.05f);
    }

    /// <summary>Builds the fish body plan.</summary>
    public void Fish()
    {
        Part("body", MeshShape.Sphere, Main, 0, 0.45f, 0, 0.95f, 0.38f, 0.28f);
        Part("belly", MeshShape.Sphere, Accent, 0.02f, 0.38f, 0, 0.8f, 0.22f, 0.24f);
        if (look.Has(FigureFeature.Stripes))
        {
            for (var i = -1; i <= 1; i++)
            {
                Part("stripe", MeshShape.Cylinder, Accent, i * 0.18f, 0.45f, 0, 0.07f, 0.36f, 0.29f);
            }
        }
        var tail = scene.Group(root, "tail", new Vector3(-0.45f, 0.45f, 0));
        Part(tail, "fin", MeshShape.Cone, Main, -0.12f, 0, 0, 0.35f, 0.25f, 0.05f, 0, 0, 90);
        rig.Swingers.Add(tail);
        if (look.Has(FigureFeature.DorsalFin))
        {
            Part("dorsal", MeshShape.Cone, Main, -0.05f, 0.7f, 0, 0.22f, 0.22f, 0.05f, 0, 0, 15);
        }
        if (look.Has(FigureFeature.Spout))
        {
            Part("spout", MeshShape.Cone, new SKColor(90, 160, 230), 0.1f, 0.8f, 0, 0.15f, 0.3f, 0.15f, 0, 0, 180);
        }
        var head = scene.Group(root, "head", new Vector3(0.3f, 0.45f, 0));
        rig.Head = head;
        Eyes(head, 0.08f, 0.06f, 0.12f, 0.05f);
        if (look.Has(FigureFeature.Jaw))
        {
            var jaw = scene.Group(head, "jaw", new Vector3(-0.02f, -0.06f, 0));
            Part(jaw, "mouth", MeshShape.Box, Accent, 0.1f, -0.03f, 0, 0.24f, 0.05f, 0.2f);
            for (var i = 0; i < 3; i++)
            {
                Part(jaw, "tooth", MeshShape.Cone, White, 0.02f + i * 0.07f, 0.02f, 0, 0.04f, 0.06f, 0.04f);
            }
            rig.Jaw = jaw;
        }
    }

    /// <summary>Builds the turtle body plan.</summary>
    public void Turtle()
    {
        Part("shell", MeshShape.Sphere, Main, 0, 0.18f, 0, 0.75f, 0.4f, 0.6f);
        for (var i = 0; i < 3; i++)
        {
            Part("plate", MeshShape.Cylinder, Accent, -0.2f + i * 0.2f, 0.36f, 0, 0.16f, 0.04f, 0.16f);
        }
        var skin = Palette.Mix(Main, SKColors.White, 0.3f);
        for (var i = 0; i < 4; i++)
        {
            var pivot = scene.Group(root, "leg", new Vector3(i < 2 ? 0.22f : -0.22f, 0.06f, i % 2 == 0 ? 0.25f : -0.25f));
            Part(pivot, "flipper", MeshShape.Sphere, skin, 0, 0, 0, 0.18f, 0.1f, 0.14f);
            rig.Swingers.Add(pivot);
        }
        var head = scene.Group(root, "head", new Vector3(0.43f, 0.16f, 0));
        rig.Head = head;
        Part(head, "skull", MeshShape.Sphere, skin, 0, 0, 0, 0.2f, 0.16f, 0.16f);
        Eyes(head, 0.07f, 0.03f, 0.06f, 0.035f);
    }

    /// <summary>Builds the person body plan.</summary>
    public void Person()
    {
        var skin = look.Kind is "witch" or "genie" ? Accent : Skin;
        if (look.Has(FigureFeature.FishTail))
        {
            Part("tail", MeshShape.Cone, Main, 0, 0.25f, 0, 0.3f, 0.5f, 0.24f, 0, 0, 180);
            Part("fin", MeshShape.Cone, Main, 0, 0.03f, 0, 0.35f, 0.12f, 0.08f);
        }
        else if (look.Has(FigureFeature.Dress))
        {
            Part("dress", MeshShape.Cone, Main, 0, 0.3f, 0, 0.55f, 0.6f, 0.55f);
        }
        else
        {
            foreach (var (name, z) in new[] { ("legL", 0.08f), ("legR", -0.08f) })
            {
                var pivot = scene.Group(root, name, new Vector3(0, 0.4f, z));
                Part(pivot, "leg", MeshShape.Cylinder, Palette.Mix(Main, SKColors.Black, 0.35f), 0, -0.2f, 0, 0.11f, 0.4f, 0.11f);
                rig.Swingers.Add(pivot);
            }
        }
        Part("torso", MeshShape.Cylinder, Main, 0, 0.55f, 0, 0.3f, 0.34f, 0.24f);
        foreach (var (name, z) in new[] { ("armL", 0.19f), ("armR", -0.19f) })
        {
            var pivot = scene.Group(root, name, new Vector3(0, 0.68f, z));
            Part(pivot, "arm", MeshShape.Cylinder, skin, 0, -0.14f, 0, 0.07f, 0.3f, 0.07f);
            rig.Swingers.Add(pivot);
        }
        if (look.Has(FigureFeature.Wings))
        {
            Part("wingL", MeshShape.Sphere, new SKColor(220, 240, 255), -0.12f, 0.7f, 0.15f, 0.06f, 0.4f, 0.3f);
            Part("wingR", MeshShape.Sphere, new SKColor(220, 240, 255), -0.12f, 0.7f, -0.15f, 0.06f, 0.4f, 0.3f);
        }
        if (look.Has(FigureFeature.Staff))
        {
            Part("staff", MeshShape.Cylinder, Wood, 0.1f, 0.5f, -0.26f, 0.04f, 1.0f, 0.04f);
        }
        var head = scene.Group(root, "head", new Vector3(0, 0.86f, 0));
        rig.Head = head;
        Part(head, "skull", MeshShape.Sphere, skin, 0, 0, 0, 0.26f, 0.26f, 0.26f);
        Eyes(head, 0.11f, 0.03f, 0.06f, 0.04f);
        if (look.Has(FigureFeature.Crown))
        {
            Part(head, "crown", MeshShape.Cylinder, Gold, 0, 0.14f, 0, 0.22f, 0.08f, 0.22f);
            for (var i = 0; i < 4; i++)
            {
                var a = i * MathF.PI / 2;
                Part(head, "point", MeshShape.Cone, Gold, 0.09f * MathF.Cos(a), 0.22f, 0.09f * MathF.Sin(a), 0.06f, 0.08f, 0.06f);
            }
        }
        else if (look.Has(FigureFeature.ConeHat))
        {
            Part(head, "hat", MeshShape.Cone, Main, 0, 0.3f, 0, 0.34f, 0.45f, 0.34f);
        }
        else
        {
            Part(head, "hair", MeshShape.Sphere, Wood, -0.03f, 0.06f, 0, 0.27f, 0.2f, 0.27f);
        }
    }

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
        Part("walls", MeshShape.Box, Main, 0, 0.25f, 0, 0.7f, 0.5f, 0.6f);
        if (look.Has(FigureFeature.Stripes))
        {
            for (var i = 1; i < 4; i++)
            {
                Part("mortar", MeshShape.Box, Accent, 0, i * 0.125f, 0, 0.71f, 0.015f, 0.61f);
            }
        }
        Part("roof", MeshShape.Pyramid, Accent, 0, 0.65f, 0, 0.85f, 0.3f, 0.75f);
        Part("door", MeshShape.Box, Wood, 0.351f, 0.13f, 0, 0.02f, 0.26f, 0.14f);
        Part("window", MeshShape.Box, Glass, 0.351f, 0.33f, 0.19f, 0.02f, 0.12f, 0.12f);
        Part("window", MeshShape.Box, Glass, 0.351f, 0.33f, -0.19f, 0.02f, 0.12f, 0.12f);
        Part("chimney", MeshShape.Box, Accent, -0.2f, 0.75f, 0.15f, 0.1f, 0.25f, 0.1f);
    }

    /// <summary>Builds the castle body plan.</summary>
    public void Castle()
    {
        Part("wall", MeshShape.Box, Main, 0, 0.22f, 0, 0.7f, 0.44f, 0.5f);
        foreach (var (x, z, h) in new[] { (-0.35f, 0.25f, 0.75f), (0.35f, 0.25f, 0.75f), (-0.35f, -0.25f, 0.75f), (0.35f, -0.25f, 0.75f), (0f, 0f, 0.95f) })
        {
            Part("tower", MeshShape.Cylinder, Main, x, h / 2, z, 0.2f, h, 0.2f);
            Part("spire", MeshShape.Cone, Accent, x, h + 0.1f, z, 0.26f, 0.22f, 0.26f);
        }
        Part("gate", MeshShape.Box, Wood, 0.351f, 0.1f, 0, 0.02f, 0.2f, 0.16f);
        var flag = scene.Group(root, "flag", new Vector3(0, 1.2f, 0));
        Part(flag, "pole", MeshShape.Cylinder, Wood, 0, 0.08f, 0, 0.015f, 0.16f, 0.015f);
        Part(flag, "cloth", MeshShape.Box, Accent, 0.06f, 0.13f, 0, 0.12f, 0.07f, 0.01f);
        rig.Swingers.Add(flag);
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
            Part(disc, "ray", MeshShape.Cone, Accent, 0.38f * MathF.Cos(a), 0.38f * MathF.Sin(a), 0, 0.1f, 0.18f, 0.05f, 0, 0, a * 180 / MathF.PI - 90);
        }
        Eyes(disc, 0.12f, 0.08f, 0, 0.05f);
        Part(disc, "eyeL2", MeshShape.Sphere, Black, -0.1f, 0.08f, 0.13f, 0.05f, 0.05f, 0.05f);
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
            Eyes(puff, 0.22f, 0.08f, 0.1f, 0.05f);
            Part(puff, "mouth", MeshShape.Cylinder, Accent, 0.24f, -0.05f, 0, 0.06f, 0.04f, 0.06f, 0, 0, 90);
        }
    }

    /// <summary>Builds the lamp body plan.</summary>
    public void Lamp()
    {
        if (look.Has(FigureFeature.Face))
        {
            Part("stand", MeshShape.Cylinder, Accent, 0, 0.15f, 0, 0.08f, 0.3f, 0.08f);
            var glass = scene.Group(root, "glass", new Vector3(0, 0.6f, 0));
            rig.Head = glass;
            Part(glass, "frame", MeshShape.Cylinder, Accent, 0, 0, 0, 0.5f, 0.05f, 0.7f, 0, 0, 90);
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
        Part(sail, "cloth", MeshShape.Cone, Accent, 0.15f, 0, 0, 0.3f, 0.7f, 0.02f);
        rig.Swingers.Add(sail);
    }

    /// <summary>Builds the ball body plan.</summary>
    public void Ball()
    {
        var ball = scene.Group(root, "ball", new Vector3(0, 0.3f, 0));
        rig.Head = ball;
        Part(ball, "round", MeshShape.Sphere, Main, 0, 0, 0, look.Has(FigureFeature.Stripes) ? 0.72f : 0.6f, 0.6f, 0.6f);
        if (look.Has(FigureFeature.Stripes))
        {
            for (var i = 0; i < 3; i++)
            {
                Part(ball, "rib", MeshShape.Sphere, Palette.Mix(Main, SKColors.Black, 0.15f), 0, 0, 0, 0.74f, 0.58f, 0.2f, 0, i * 60, 0);
            }
        }
        if (look.Has(FigureFeature.Face))
        {
            Eyes(ball, 0.26f, 0.08f, 0.1f, 0.05f);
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
            Part(bloom, "petal", MeshShape.Sphere, Main, 0.13f * MathF.Cos(a), 0.13f * MathF.Sin(a), 0, 0.14f, 0.14f, 0.05f);
        }
    }

    /// <summary>Builds the carpet body plan.</summary>
    public void Carpet()
    {
        var cloth = scene.Group(root, "cloth", new Vector3(0, 0.15f, 0));
        rig.Head = cloth;
        Part(cloth, "weave", MeshShape.Box, Main, 0, 0, 0, 0.9f, 0.03f, 0.55f);
        for (var i = -1; i <= 1; i++)
        {
            Part(cloth, "band", MeshShape.Box, Accent, i * 0.25f, 0.02f, 0, 0.06f, 0.02f, 0.56f);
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
            var wheel = scene.Group(root, "wheel", new Vector3(x, 0.14f, z));
            Part(wheel, "rim", MeshShape.Cylinder, Accent, 0, 0, 0, 0.28f, 0.04f, 0.28f, 90, 0, 0);
            rig.Swingers.Add(wheel);
        }
    }

    /// <summary>Builds the boot body plan.</summary>
    public void Boot()
    {
        Part("shaft", MeshShape.Box, Main, -0.05f, 0.4f, 0, 0.24f, 0.6f, 0.22f);
        Part("foot", MeshShape.Box, Main, 0.1f, 0.08f, 0, 0.5f, 0.16f, 0.22f);
        Part("sole", MeshShape.Box, Accent, 0.1f, 0.01f, 0, 0.52f, 0.02f, 0.23f);
        Part("cuff", MeshShape.Cylinder, Palette.Mix(Main, SKColors.White, 0.2f), -0.05f, 0.72f, 0, 0.34f, 0.08f, 0.3f);
        Part("buckle", MeshShape.Box, Accent, 0.075f, 0.3f, 0, 0.02f, 0.08f, 0.08f);
    }
}

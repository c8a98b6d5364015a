using System.Numerics;
using Quillora.ContentBuilder.Drawing;

namespace Quillora.ContentBuilder.Models;

/// <summary>Builds the models of pages and animals together with their clips.</summary>
public static class ModelMaker
{
    // Room each figure takes along x in a page model.
    private const float FigureSpacing = 1.3f;

    // How far sky figures float above the page: over the others' heads, yet low enough that a camera tilted
    // over the page's foot sees them over the picture rather than over the printed text above it.
    private const float SkyHeight = 0.7f;

    // Idle clip: one slow breath.
    private const float IdleLength = 2f;

    // Bite clip: a snap of the jaw, repeated while the button is covered.
    private const float BiteLength = 0.6f;

    /// <summary>A page model: the page's figures side by side along x, centred on the origin.</summary>
    public static (ModelScene Scene, IReadOnlyList<AnimationClip> Clips) Page(string name, IReadOnlyList<string> figures)
    {
        var scene = new ModelScene(name);
        var rigs = new List<FigureRig>();
        for (var i = 0; i < figures.Count; i++)
        {
            var look = FigureCatalog.Get(figures[i]);
            var x = (i - (figures.Count - 1) / 2f) * FigureSpacing;
            var rig = FigureModelBuilder.Build(scene, scene.Root, look, new Vector3(x, 0, 0));
            if (rig.Floats)
            {
                rig.Root.Translation += new Vector3(0, SkyHeight, -0.2f);
            }
            rigs.Add(rig);
        }
        return (scene, [Idle(scene, rigs)]);
    }

    /// <summary>A single animal's model; withBite adds the "bite" and "none" clips.</summary>
    public static (ModelScene Scene, IReadOnlyList<AnimationClip> Clips) Animal(string kind, bool withBite)
    {
        var scene = new ModelScene(kind);
        var rig = FigureModelBuilder.Build(scene, scene.Root, FigureCatalog.Get(kind), Vector3.Zero);
        var clips = new List<AnimationClip> { Idle(scene, [rig]) };
        if (withBite)
        {
            clips.Add(Bite(scene, rig));
            clips.Add(Rest(scene, rig));
        }
        return (scene, clips);
    }

    private static AnimationClip Idle(ModelScene scene, IReadOnlyList<FigureRig> rigs)
    {
        var clip = new AnimationClip("idle", IdleLength, true);
        for (var r = 0; r < rigs.Count; r++)
        {
            var rig = rigs[r];
            // Neighbours move half a cycle apart, so a page's figures do not nod and wag in step.
            var odd = r % 2 == 1;
            var baseAt = rig.Root.Translation;
            var lift = new Vector3(0, rig.Floats ? 0.08f : 0.015f, 0);
            var (bobEnds, bobMiddle) = odd ? (baseAt + lift, baseAt) : (baseAt, baseAt + lift);
            clip.Tracks.Add(new AnimationTrack(PathOf(scene, rig.Root))
            {
                Position = [AnimationFile.Key(0, bobEnds), AnimationFile.Key(IdleLength / 2, bobMiddle), AnimationFile.Key(IdleLength, bobEnds)],
            });
            if (rig.Chest is { } chest)
            {
                // One breath a cycle: the trunk swells a little, mostly in depth and height.
                var rest = chest.Scale;
                var full = rest * new Vector3(1.01f, 1.04f, 1.05f);
                var (ends, middle) = odd ? (full, rest) : (rest, full);
                clip.Tracks.Add(new AnimationTrack(PathOf(scene, chest))
                {
                    Scale = [AnimationFile.Key(0, ends), AnimationFile.Key(IdleLength / 2, middle), AnimationFile.Key(IdleLength, ends)],
                });
            }
            if (rig.Head is { } head)
            {
                clip.Tracks.Add(rig.Floats ? Swing(scene, head, Vector3.UnitZ, 10, odd) : Look(scene, head, odd ? -1 : 1));
            }
            foreach (var swing in rig.Swingers)
            {
                clip.Tracks.Add(Swing(scene, swing.Node, swing.Axis, swing.Degrees, swing.Opposite ^ odd));
            }
        }
        return clip;
    }

    // The head looks one way, nods, looks the other way and comes back.
    private static AnimationTrack Look(ModelScene scene, ModelNode head, float side)
    {
        var rest = head.Rotation;
        Quaternion Turn(Vector3 axis, float degrees) => rest * Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180);
        return new AnimationTrack(PathOf(scene, head))
        {
            Rotation =
            [
                AnimationFile.Key(0, rest),
                AnimationFile.Key(IdleLength * 0.25f, Turn(Vector3.UnitY, side * 12)),
                AnimationFile.Key(IdleLength * 0.5f, Turn(Vector3.UnitZ, -7)),
                AnimationFile.Key(IdleLength * 0.75f, Turn(Vector3.UnitY, side * -12)),
                AnimationFile.Key(IdleLength, rest),
            ],
        };
    }

    private static AnimationClip Bite(ModelScene scene, FigureRig rig)
    {
        var clip = new AnimationClip("bite", BiteLength, true);
        if (rig.Jaw is { } jaw)
        {
            var rest = jaw.Rotation;
            var open = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -35 * MathF.PI / 180);
            clip.Tracks.Add(new AnimationTrack(PathOf(scene, jaw))
            {
                Rotation = [AnimationFile.Key(0, rest), AnimationFile.Key(BiteLength * 0.4f, open), AnimationFile.Key(BiteLength, rest)],
            });
        }
        if (rig.Head is { } head)
        {
            var at = head.Translation;
            clip.Tracks.Add(new AnimationTrack(PathOf(scene, head))
            {
                Position = [AnimationFile.Key(0, at), AnimationFile.Key(BiteLength * 0.4f, at + new Vector3(0.12f, -0.04f, 0)), AnimationFile.Key(BiteLength, at)],
            });
        }
        return clip;
    }

    private static AnimationClip Rest(ModelScene scene, FigureRig rig)
    {
        var clip = new AnimationClip("none", 0.1f, true);
        foreach (var node in new[] { rig.Jaw, rig.Head }.OfType<ModelNode>())
        {
            clip.Tracks.Add(new AnimationTrack(PathOf(scene, node))
            {
                Position = [AnimationFile.Key(0, node.Translation)],
                Rotation = [AnimationFile.Key(0, node.Rotation)],
            });
        }
        return clip;
    }

    private static AnimationTrack Swing(ModelScene scene, ModelNode node, Vector3 axis, float degrees, bool opposite)
    {
        // Turned in the part's own space, so a swing about x flaps a wing whichever way the figure faces.
        var rest = node.Rotation;
        var sign = opposite ? -1 : 1;
        var a = rest * Quaternion.CreateFromAxisAngle(axis, sign * degrees * MathF.PI / 180);
        var b = rest * Quaternion.CreateFromAxisAngle(axis, -sign * degrees * MathF.PI / 180);
        return new AnimationTrack(PathOf(scene, node))
        {
            Rotation =
            [
                AnimationFile.Key(0, rest),
                AnimationFile.Key(IdleLength * 0.25f, a),
                AnimationFile.Key(IdleLength * 0.75f, b),
                AnimationFile.Key(IdleLength, rest),
            ],
        };
    }

    /// <summary>The path of a node below the scene's root: child names joined by "/".</summary>
    public static string PathOf(ModelScene scene, ModelNode node)
    {
        var path = new List<string>();
        if (!Find(scene.Root, node, path))
        {
            throw new InvalidOperationException($"node {node.Name} is not in the model {scene.Root.Name}");
        }
        return string.Join('/', path);
    }

    private static bool Find(ModelNode at, ModelNode wanted, List<string> path)
    {
        foreach (var child in at.Children)
        {
            path.Add(child.Name);
            if (ReferenceEquals(child, wanted) || Find(child, wanted, path))
            {
                return true;
            }
            path.RemoveAt(path.Count - 1);
        }
        return false;
    }
}

/*
 * Checks the figures that ModelMaker generates, from the primitive meshes up to the idle animation
 * of a whole page. Most theories take their cases from FigureCatalog and the MeshShape
 * enumeration, so a new kind or shape is tested as soon as it is listed there; NeededParts is kept
 * by hand and covers the kinds it names. Scenes are built in memory, and the size test also writes
 * one to GLB and parses it back. The tests share no state, so they can run in any order.
 */
using System.Numerics;
using Quillora.ContentBuilder.Drawing;
using Quillora.ContentBuilder.Models;
using SharpGLTF.Schema2;

namespace ContentBuilder.Tests;

public sealed class FigureModelTests
{
    public static TheoryData<string> Kinds => [.. FigureCatalog.Kinds];

    public static TheoryData<MeshShape> Shapes => [.. Enum.GetValues<MeshShape>()];

    // What each figure must show to read as its page's drawing, by the names of its parts.
    public static TheoryData<string, string[]> NeededParts => new()
    {
        { "lion", ["mane", "tuft", "legFront", "legFront_2", "legBack", "legBack_2", "tail", "muzzle", "nose", "eyeL", "eyeR", "jaw"] },
        { "sheep", ["wool", "legFront", "legBack_2", "hoof", "earL", "earR"] },
        { "cow", ["spot", "hornL", "hornR", "hoof", "tuft"] },
        { "elephant", ["trunk", "tusk", "earL", "earR"] },
        { "giraffe", ["neck", "hornL", "knob", "spot"] },
        { "zebra", ["stripe", "hoof", "tuft"] },
        { "pig", ["snout", "nostril", "earL"] },
        { "rabbit", ["earL", "earR", "inner", "puff"] },
        { "fox", ["brush", "tip", "earL", "jaw"] },
        { "shark", ["dorsal", "finUp", "finDown", "finL", "finR", "snout", "gill", "jaw", "tooth"] },
        { "dolphin", ["dorsal", "flukeL", "flukeR", "beak"] },
        { "whale", ["flukeL", "flukeR", "spout", "mouth"] },
        { "fish", ["stripe", "finUp", "finDown", "dorsal"] },
        { "turtle", ["dome", "plate", "leg", "neck", "eyeL"] },
        { "chicken", ["wingL", "wingR", "beak", "comb", "wattle", "toe"] },
        { "owl", ["ringL", "ringR", "tuftL", "beak"] },
        { "duck", ["bill", "wingL"] },
        { "penguin", ["belly", "foot", "wingL"] },
        { "boy", ["legL", "legR", "armL", "armR", "hand", "hair", "eyeL", "nose", "mouth"] },
        { "princess", ["dress", "crown", "locks", "hand"] },
        { "witch", ["hat", "brim", "dress"] },
        { "mermaid", ["tail", "lower", "fluke", "locks"] },
        { "genie", ["smoke", "wisp", "topknot", "beard"] },
        { "fairy", ["wingL", "wingR", "dress"] },
        { "shepherd", ["staff", "crook", "legL"] },
        { "dwarf", ["beard", "hat"] },
        { "sun", ["ray", "smile"] },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_primitive_is_closed_and_wound_outward(MeshShape shape)
    {
        var mesh = PrimitiveMeshes.Build(shape);
        // Positions hold three floats per vertex, so vertex i starts at i * 3.
        Vector3 At(int i) => new(mesh.Positions[i * 3], mesh.Positions[i * 3 + 1], mesh.Positions[i * 3 + 2]);
        (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
        // Counts directed edges by rounded corner positions instead of vertex indices, because
        // vertices at one place may be stored several times, for instance with different normals.
        // Two neighbouring triangles that share A and B should give A→B once and B→A once.
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        var volume = 0f;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3[] p = [At(mesh.Indices[t]), At(mesh.Indices[t + 1]), At(mesh.Indices[t + 2])];
            // The cross product's length is twice the triangle's area. A triangle with two equal
            // corners would add A→B, B→A and A→A, and so spoil the edge count.
            if (Vector3.Cross(p[1] - p[0], p[2] - p[0]).Length() < 1e-7f)
            {
                continue; // the collapsed triangles at a pole cover no surface
            }
            // Adds the signed volume of the tetrahedron between the origin and this triangle. Over
            // a closed mesh the sum is the enclosed volume, positive when the corners run
            // counter-clockwise seen from outside; a mesh wound the wrong way gives the same size
            // with a minus sign.
            volume += Vector3.Dot(p[0], Vector3.Cross(p[1], p[2])) / 6;
            for (var k = 0; k < 3; k++)
            {
                // The remainder closes the triangle: corners 0→1, 1→2, then 2→0.
                var edge = (Key(p[k]), Key(p[(k + 1) % 3]));
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        }
        // Closed and consistently wound: every edge is met once each way.
        var unmatched = edges.Where(e => e.Value != 1 || edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)) != 1).ToList();
        Assert.Empty(unmatched);
        Assert.True(volume > 0.05f, $"{shape}: volume {volume} (inside out or flat)");
        for (var i = 0; i < mesh.Normals.Length; i += 3)
        {
            Assert.InRange(new Vector3(mesh.Normals[i], mesh.Normals[i + 1], mesh.Normals[i + 2]).Length(), 0.999f, 1.001f);
        }
        // The upper bound keeps the highest vertex index within an unsigned 16-bit number.
        Assert.InRange(mesh.Positions.Length / 3, 3, ushort.MaxValue);
    }

    [Theory]
    [MemberData(nameof(NeededParts))]
    public void Every_figure_has_the_parts_its_kind_needs(string kind, string[] parts)
    {
        var (scene, _) = ModelMaker.Animal(kind, withBite: false);
        // A set is enough, as a name may occur more than once in the tree and the test asks only
        // for its presence.
        var names = Nodes(scene.Root).Select(n => n.Name).ToHashSet();
        Assert.All(parts, p => Assert.Contains(p, names));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_figure_is_valid_gltf_standing_on_the_page_and_about_a_unit_in_size(string kind)
    {
        var (scene, _) = ModelMaker.Animal(kind, withBite: false);
        // Goes through the real file bytes; with strict validation the parser throws on an invalid
        // file, which fails the test before anything is measured.
        var model = ModelRoot.ParseGLB(GlbWriter.Write(scene), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        // The box starts inside out, so the first vertex replaces both corners.
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        foreach (var node in model.LogicalNodes.Where(n => n.Mesh is not null))
        {
            foreach (var primitive in node.Mesh.Primitives)
            {
                foreach (var p in primitive.GetVertexAccessor("POSITION").AsVector3Array())
                {
                    // Vertices are stored in the mesh's own space; the world matrix adds the
                    // transforms of the node and its parents, without which parts would be
                    // measured as if they all lay at the origin.
                    var at = Vector3.Transform(p, node.WorldMatrix);
                    low = Vector3.Min(low, at);
                    high = Vector3.Max(high, at);
                }
            }
        }
        var look = FigureCatalog.Get(kind);
        // Nothing sinks through the paper; standing figures touch it (fish swim, sky things, the flying carpet and the net float above).
        Assert.True(low.Y > -0.03f, $"{kind} reaches {low.Y} below the page");
        // The moon is exempted by its kind, because the templates listed here do not cover it.
        if (look.Template is not (FigureTemplate.Fish or FigureTemplate.Sun or FigureTemplate.Cloud or FigureTemplate.Star or FigureTemplate.Carpet) && kind != "moon")
        {
            Assert.True(low.Y < 0.08f, $"{kind} floats {low.Y} above the page");
        }
        var size = high - low;
        // Looks at the longest side only, so a long fish and a tall person are held to the same
        // range.
        Assert.InRange(MathF.Max(size.X, MathF.Max(size.Y, size.Z)), 0.4f, 1.8f);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Idle_loops_seamlessly_within_small_bounds_and_moves_more_than_the_bob(string kind)
    {
        // Two of a kind on a page: the second moves half a cycle after the first.
        var (scene, clips) = ModelMaker.Page("page", [kind, kind]);
        var idle = Assert.Single(clips);
        Assert.Equal(("idle", true), (idle.Name, idle.Loop));
        // Throws if two nodes share a path, so the second figure of a kind must get paths of its
        // own; otherwise a track could not tell the two apart.
        var nodes = Nodes(scene.Root).ToDictionary(n => ModelMaker.PathOf(scene, n));
        foreach (var track in idle.Tracks)
        {
            var node = nodes[track.Path];
            // A track may leave out any of its three channels; OfType drops the null ones.
            foreach (var keys in new[] { track.Position, track.Rotation, track.Scale }.OfType<List<Keyframe>>())
            {
                Assert.Equal(0, keys[0].Time);
                Assert.Equal(idle.Length, keys[^1].Time);
                Assert.Equal(keys[0].Value, keys[^1].Value);
                // Pairs each key with the next one; times must rise strictly, so two keys at the
                // same time fail too.
                Assert.True(keys.Zip(keys.Skip(1)).All(k => k.First.Time < k.Second.Time), $"{track.Path}: keys out of order");
            }
            Assert.All(track.Position ?? [], k => Assert.True(Vector3.Distance(V(k), node.Translation) <= 0.1f, $"{track.Path} moves {V(k) - node.Translation}"));
            // Divides by the rest scale per axis and takes the root mean square of the ratios: an
            // unchanged scale gives √3 / √3 = 1, and stretching one axis by 1.1 gives about 1.034.
            Assert.All(track.Scale ?? [], k => Assert.InRange((V(k) / node.Scale).Length() / MathF.Sqrt(3), 0.95f, 1.06f));
            Assert.All(track.Rotation ?? [], k =>
            {
                var q = new Quaternion(k.Value[0], k.Value[1], k.Value[2], k.Value[3]);
                // A quaternion and its negative are the same turn, hence the absolute value; the
                // cap at 1 keeps a rounding error from making Acos return NaN. A dot product of
                // 0.9659 gives 2 × 15° = 30°, the limit.
                var degrees = 2 * MathF.Acos(Math.Min(1, MathF.Abs(Quaternion.Dot(q, node.Rotation)))) * 180 / MathF.PI;
                Assert.True(degrees <= 30, $"{track.Path} turns {degrees}° from its rest");
            });
        }
        var look = FigureCatalog.Get(kind);
        if (FigureCatalog.IsAnimal(kind) || look.Template == FigureTemplate.Person)
        {
            // Tracks of both figures on the page count towards the six, and a track that only
            // moves its node does not count.
            Assert.True(idle.Tracks.Count(t => t.Rotation is not null || t.Scale is not null) >= 6, $"{kind}: idle only bobs");
        }
    }

    private static Vector3 V(Keyframe k) => new(k.Value[0], k.Value[1], k.Value[2]);

    /// <summary>
    /// Lists the descendants depth first, each parent ahead of its children; the node passed in is
    /// left out.
    /// </summary>
    private static IEnumerable<ModelNode> Nodes(ModelNode node) => node.Children.SelectMany(c => Nodes(c).Prepend(c));
}

using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using SkiaSharp;

namespace Quillora.ContentBuilder.Models;

/// <summary>Writes a model scene as a binary glTF 2.0 file (.glb) through SharpGLTF.</summary>
public static class GlbWriter
{
    /// <summary>The .glb bytes of a scene.</summary>
    public static byte[] Write(ModelScene scene)
    {
        var model = ModelRoot.CreateModel();
        model.Asset.Generator = "Quillora content builder";
        model.Asset.Copyright = null;
        var materials = scene.Materials.Select(colour => AddMaterial(model, colour)).ToList();
        // Meshes of one shape in different colours share their vertex and index data.
        var built = new Dictionary<MeshShape, (Accessor Position, Accessor Normal, Accessor Index)>();
        var meshes = new List<Mesh>();
        foreach (var (shape, material) in scene.Meshes)
        {
            if (!built.TryGetValue(shape, out var shared))
            {
                var data = PrimitiveMeshes.Build(shape);
                shared = (Vectors(model, data.Positions), Vectors(model, data.Normals), Indices(model, data.Indices));
                built[shape] = shared;
            }
            var mesh = model.CreateMesh($"{shape.ToString().ToLowerInvariant()}{material}");
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", shared.Position);
            primitive.SetVertexAccessor("NORMAL", shared.Normal);
            primitive.SetIndexAccessor(shared.Index);
            primitive.Material = materials[material];
            meshes.Add(mesh);
        }

        var gltfScene = model.UseScene(0);
        AddNode(gltfScene.CreateNode(scene.Root.Name), scene.Root, meshes);
        model.DefaultScene = gltfScene;
        return model.WriteGLB().ToArray();
    }

    // Nodes are created depth first, parents before children, so a node's index is its place in that walk.
    private static void AddNode(Node node, ModelNode source, List<Mesh> meshes)
    {
        if (source.Mesh is { } mesh)
        {
            node.Mesh = meshes[mesh];
        }
        node.LocalTransform = new AffineTransform(
            Rounded(source.Scale),
            Rounded(Quaternion.Normalize(source.Rotation)),
            Rounded(source.Translation));
        foreach (var child in source.Children)
        {
            AddNode(node.CreateNode(child.Name), child, meshes);
        }
    }

    private static Material AddMaterial(ModelRoot model, SKColor colour)
    {
        var material = model.CreateMaterial($"#{colour.Red:X2}{colour.Green:X2}{colour.Blue:X2}");
        material.InitializePBRMetallicRoughness();
        var baseColour = material.FindChannel("BaseColor")!.Value;
        // glTF base colours are linear; the palette is sRGB.
        baseColour.Color = new Vector4(Linear(colour.Red), Linear(colour.Green), Linear(colour.Blue), 1);
        var surface = material.FindChannel("MetallicRoughness")!.Value;
        surface.SetFactor("MetallicFactor", 0);
        surface.SetFactor("RoughnessFactor", 0.8f);
        return material;
    }

    /// <summary>
    /// Converts one sRGB channel to linear light with the standard curve: a straight line near
    /// black, a power above it. Channel 10 gives 0.00304, 128 gives about 0.216 and 255 gives 1.
    /// </summary>
    private static float Linear(byte channel)
    {
        var c = channel / 255f;
        var linear = c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        return MathF.Round(linear, 5);
    }

    // Six decimals: exact enough for a transform, and the same file whatever the last bits of the arithmetic.
    private static float Rounded(float v) => (float)Math.Round(v, 6);

    private static Vector3 Rounded(Vector3 v) => new(Rounded(v.X), Rounded(v.Y), Rounded(v.Z));

    private static Quaternion Rounded(Quaternion q) => new(Rounded(q.X), Rounded(q.Y), Rounded(q.Z), Rounded(q.W));

    // glTF buffers are little-endian, like every machine the builder runs on, so the arrays' own bytes are the data.
    private static Accessor Vectors(ModelRoot model, float[] values)
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length / 3, new AttributeFormat(DimensionType.VEC3));
        return accessor;
    }

    private static Accessor Indices(ModelRoot model, ushort[] indices)
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_SHORT);
        return accessor;
    }
}

/*
 * Turns a ModelScene into the bytes of one binary glTF file. Write first appends the geometry of
 * each distinct shape to a single binary stream, noting a buffer view and a deferred JSON writer
 * for each accessor, then writes the JSON that describes nodes, meshes, materials and those
 * accessors, and finally has Pack frame both parts as chunks. The JSON refers to everything by
 * list position, so the order in which nodes, meshes, materials, accessors and views are added
 * must match the order in which they are written. JsonOf reads the JSON text back out of such a
 * file.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Quillora.ContentBuilder.Models;

/// <summary>Writes a model scene as a binary glTF 2.0 file (.glb): one buffer, one buffer view per accessor.</summary>
public static class GlbWriter
{
    /// <summary>
    /// Stored little-endian, these three numbers put the ASCII tags that the glTF container format
    /// expects at the head of the file and of each chunk.
    /// </summary>
    private const uint Magic = 0x46546C67;
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinaryChunk = 0x004E4942;
    /// <summary>
    /// The remaining constants are OpenGL enum values, which glTF reuses for buffer view targets
    /// and component types.
    /// </summary>
    private const int ArrayBuffer = 34962;
    private const int ElementArrayBuffer = 34963;
    private const int FloatComponent = 5126;
    private const int UnsignedShortComponent = 5123;

    /// <summary>The .glb bytes of a scene.</summary>
    public static byte[] Write(ModelScene scene)
    {
        var binary = new MemoryStream();
        // The accessor JSON is kept as callbacks because the geometry is collected before the JSON
        // writer exists. A callback's position in this list is its accessor index.
        var accessors = new List<Action<Utf8JsonWriter>>();
        var views = new List<(int Offset, int Length, int Target)>();
        var meshAccessors = new List<(int Position, int Normal, int Index)>();
        // Meshes of one shape in different colours share their vertex and index data.
        var built = new Dictionary<MeshShape, (int Position, int Normal, int Index)>();
        // Adds exactly one entry to meshAccessors per scene mesh, in scene order, because
        // WriteMeshes looks them up by mesh index. For a red box, a blue box and a sphere, both
        // boxes get accessors 0, 1 and 2, and the sphere gets 3, 4 and 5.
        foreach (var (shape, _) in scene.Meshes)
        {
            if (!built.TryGetValue(shape, out var shared))
            {
                var data = PrimitiveMeshes.Build(shape);
                var position = AddFloats(binary, views, accessors, data.Positions, withBounds: true);
                var normal = AddFloats(binary, views, accessors, data.Normals, withBounds: false);
                var index = AddIndices(binary, views, accessors, data.Indices);
                shared = (position, normal, index);
                built[shape] = shared;
            }
            meshAccessors.Add(shared);
        }

        var nodes = new List<ModelNode>();
        // The root comes out first, which is why the scene below can name node 0 as its only
        // top-level node.
        Flatten(scene.Root, nodes);
        var json = new MemoryStream();
        // The writer buffers its output, so it has to be disposed at the end of this block before
        // json.ToArray() can see the whole text.
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            w.WriteStartObject("asset");
            w.WriteString("version", "2.0");
            w.WriteString("generator", "Quillora content builder");
            w.WriteEndObject();
            w.WriteNumber("scene", 0);
            w.WriteStartArray("scenes");
            w.WriteStartObject();
            w.WriteStartArray("nodes");
            w.WriteNumberValue(0);
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
            WriteNodes(w, nodes);
            WriteMeshes(w, scene, meshAccessors);
            WriteMaterials(w, scene);
            w.WriteStartArray("accessors");
            foreach (var accessor in accessors)
            {
                accessor(w);
            }
            w.WriteEndArray();
            w.WriteStartArray("bufferViews");
            foreach (var (offset, length, target) in views)
            {
                w.WriteStartObject();
                w.WriteNumber("buffer", 0);
                w.WriteNumber("byteOffset", offset);
                w.WriteNumber("byteLength", length);
                w.WriteNumber("target", target);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("buffers");
            w.WriteStartObject();
            // This length already is a multiple of four: floats take four bytes each and
            // AddIndices pads its own data. The padding in Pack therefore adds nothing to the
            // binary chunk, and the two lengths agree.
            w.WriteNumber("byteLength", binary.Length);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Pack(json.ToArray(), binary.ToArray());
    }

    /// <summary>
    /// Lists a node before its children, depth first. The resulting positions become the glTF node
    /// indices.
    /// </summary>
    private static void Flatten(ModelNode node, List<ModelNode> nodes)
    {
        nodes.Add(node);
        foreach (var child in node.Children)
        {
            Flatten(child, nodes);
        }
    }

    private static void WriteNodes(Utf8JsonWriter w, List<ModelNode> nodes)
    {
        // Maps nodes by object identity, not by name, since nodes under different parents may
        // share a name.
        var index = new Dictionary<ModelNode, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < nodes.Count; i++)
        {
            index[nodes[i]] = i;
        }
        w.WriteStartArray("nodes");
        foreach (var node in nodes)
        {
            w.WriteStartObject();
            w.WriteString("name", node.Name);
            if (node.Mesh is { } mesh)
            {
                w.WriteNumber("mesh", mesh);
            }
            // The array is left out for a leaf, as glTF does not allow an empty children list.
            if (node.Children.Count > 0)
            {
                w.WriteStartArray("children");
                foreach (var child in node.Children)
                {
                    w.WriteNumberValue(index[child]);
                }
                w.WriteEndArray();
            }
            // A translation, rotation or scale at its default is omitted; glTF readers assume
            // these same defaults.
            if (node.Translation != Vector3.Zero)
            {
                Numbers(w, "translation", node.Translation.X, node.Translation.Y, node.Translation.Z);
            }
            if (node.Rotation != Quaternion.Identity)
            {
                // glTF wants unit quaternions, and products of several rotations can drift
                // slightly from length 1 through rounding.
                var q = Quaternion.Normalize(node.Rotation);
                Numbers(w, "rotation", q.X, q.Y, q.Z, q.W);
            }
            if (node.Scale != Vector3.One)
            {
                Numbers(w, "scale", node.Scale.X, node.Scale.Y, node.Scale.Z);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Writes one glTF mesh per scene mesh, in order, so that ModelNode.Mesh can be written
    /// unchanged as the mesh index. Meshes that differ only in colour point at the same accessors
    /// and differ in their material. A box with material 0 is named "box0".
    /// </summary>
    private static void WriteMeshes(Utf8JsonWriter w, ModelScene scene, List<(int Position, int Normal, int Index)> accessors)
    {
        w.WriteStartArray("meshes");
        for (var i = 0; i < scene.Meshes.Count; i++)
        {
            var (shape, material) = scene.Meshes[i];
            w.WriteStartObject();
            w.WriteString("name", $"{shape.ToString().ToLowerInvariant()}{material}");
            w.WriteStartArray("primitives");
            w.WriteStartObject();
            w.WriteStartObject("attributes");
            w.WriteNumber("POSITION", accessors[i].Position);
            w.WriteNumber("NORMAL", accessors[i].Normal);
            w.WriteEndObject();
            w.WriteNumber("indices", accessors[i].Index);
            w.WriteNumber("material", material);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Keeps the order of scene.Materials, because the meshes refer to materials by index.
    /// </summary>
    private static void WriteMaterials(Utf8JsonWriter w, ModelScene scene)
    {
        w.WriteStartArray("materials");
        foreach (var colour in scene.Materials)
        {
            w.WriteStartObject();
            w.WriteString("name", $"#{colour.Red:X2}{colour.Green:X2}{colour.Blue:X2}");
            w.WriteStartObject("pbrMetallicRoughness");
            // glTF base colours are linear; the palette is sRGB.
            Numbers(w, "baseColorFactor", Linear(colour.Red), Linear(colour.Green), Linear(colour.Blue), 1);
            w.WriteNumber("metallicFactor", 0);
            w.WriteNumber("roughnessFactor", 0.8);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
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

    /// <summary>
    /// Writes a named array of numbers. The invariant culture keeps the decimal point a dot; a
    /// comma from the machine's locale would break the JSON.
    /// </summary>
    private static void Numbers(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values)
        {
            // Six decimals: exact enough for a transform, and the text never depends on float printing details.
            w.WriteRawValue(Math.Round(v, 6).ToString("0.######", CultureInfo.InvariantCulture));
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Appends x, y, z triples to the buffer, registers one view and one accessor for them, and
    /// returns the accessor's index. The data starts on a four-byte boundary because AddIndices
    /// pads whatever it appends.
    /// </summary>
    private static int AddFloats(MemoryStream binary, List<(int, int, int)> views, List<Action<Utf8JsonWriter>> accessors, float[] values, bool withBounds)
    {
        var offset = (int)binary.Length;
        Span<byte> four = stackalloc byte[4];
        foreach (var v in values)
        {
            BinaryPrimitives.WriteSingleLittleEndian(four, v);
            binary.Write(four);
        }
        var view = views.Count;
        views.Add((offset, values.Length * 4, ArrayBuffer));
        var min = new float[3];
        var max = new float[3];
        // Walks each axis in steps of three. The values 0, 1, 2, 3, 4, 5 are two vertices with
        // minimum (0, 1, 2) and maximum (3, 4, 5).
        for (var axis = 0; axis < 3; axis++)
        {
            min[axis] = float.MaxValue;
            max[axis] = float.MinValue;
            for (var i = axis; i < values.Length; i += 3)
            {
                min[axis] = Math.Min(min[axis], values[i]);
                max[axis] = Math.Max(max[axis], values[i]);
            }
        }
        var count = values.Length / 3;
        accessors.Add(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("bufferView", view);
            w.WriteNumber("componentType", FloatComponent);
            w.WriteNumber("count", count);
            w.WriteString("type", "VEC3");
            // glTF requires bounds for positions but not for normals, so the caller chooses.
            if (withBounds)
            {
                w.WriteStartArray("min");
                foreach (var m in min)
                {
                    w.WriteNumberValue(m);
                }
                w.WriteEndArray();
                w.WriteStartArray("max");
                foreach (var m in max)
                {
                    w.WriteNumberValue(m);
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        });
        return accessors.Count - 1;
    }

    /// <summary>
    /// The index counterpart of AddFloats: one number per element, two bytes each, and again the
    /// accessor's index as the result.
    /// </summary>
    private static int AddIndices(MemoryStream binary, List<(int, int, int)> views, List<Action<Utf8JsonWriter>> accessors, ushort[] indices)
    {
        var offset = (int)binary.Length;
        Span<byte> two = stackalloc byte[2];
        foreach (var i in indices)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(two, i);
            binary.Write(two);
        }
        // Keep the next view on a four-byte boundary, as glTF requires for float data.
        while (binary.Length % 4 != 0)
        {
            binary.WriteByte(0);
        }
        var view = views.Count;
        // The length counts only the indices, not the padding. Three indices take 6 bytes and the
        // buffer grows by 8, yet the view says 6.
        views.Add((offset, indices.Length * 2, ElementArrayBuffer));
        var count = indices.Length;
        accessors.Add(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("bufferView", view);
            w.WriteNumber("componentType", UnsignedShortComponent);
            w.WriteNumber("count", count);
            w.WriteString("type", "SCALAR");
            w.WriteEndObject();
        });
        return accessors.Count - 1;
    }

    /// <summary>
    /// Lays out a 12-byte file header, then each chunk as an 8-byte header (length, type) followed
    /// by its data, JSON first.
    /// </summary>
    private static byte[] Pack(byte[] json, byte[] binary)
    {
        // Rounds up to a multiple of four, as glTF chunks must be: 21 becomes 24, and 24 stays 24.
        // With 21 bytes of JSON and 8 of binary the total is 12 + 8 + 24 + 8 + 8 = 60.
        var jsonLength = (json.Length + 3) / 4 * 4;
        var binaryLength = (binary.Length + 3) / 4 * 4;
        var total = 12 + 8 + jsonLength + 8 + binaryLength;
        var output = new byte[total];
        var span = output.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        // The container version, followed by the length of the whole file including this header.
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], JsonChunk);
        json.CopyTo(span[20..]);
        // The JSON chunk is padded with spaces, the binary chunk with zeros.
        span.Slice(20 + json.Length, jsonLength - json.Length).Fill((byte)' ');
        // The binary chunk's header follows the padded JSON: at 44 in the example above, with its
        // data from 52.
        var binaryStart = 20 + jsonLength;
        BinaryPrimitives.WriteUInt32LittleEndian(span[binaryStart..], (uint)binaryLength);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(binaryStart + 4)..], BinaryChunk);
        binary.CopyTo(span[(binaryStart + 8)..]);
        return output;
    }

    /// <summary>The JSON chunk of a .glb file as text (for checks and tests).</summary>
    public static string JsonOf(byte[] glb)
    {
        // Relies on the layout Pack writes: the JSON chunk's length at byte 12 and its text from
        // byte 20. That length includes the padding spaces, which are trimmed off; the JSON itself
        // ends in a brace, so no content is lost.
        var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        return Encoding.UTF8.GetString(glb, 20, length).TrimEnd(' ');
    }
}

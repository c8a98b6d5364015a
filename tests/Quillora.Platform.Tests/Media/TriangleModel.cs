/*
 * Supplies a tiny glTF model whose contents a test can compare with what a loader returns. The
 * static fields are both the source of the written data and the values to expect after loading.
 * Write saves a JSON file, a binary buffer and a PNG side by side; Buffer packs the geometry, and
 * Json describes that packing with fixed offsets and counts. Those two methods share no layout
 * constants, so a change to one must be matched by hand in the other.
 */
using System.Numerics;
using Quillora.Platform.Media;

namespace Quillora.Platform.Tests.Media;

/// <summary>
/// A small glTF written by hand, so every number in it is known: one textured triangle with normals on a child node
/// (rotated 90° about +y) under a translated root, and the same triangle without normals on a second root.
/// </summary>
public static class TriangleModel
{
    /// <summary>
    /// The first accessor in Json repeats the bounds of these points as literals, min (0, 0, 0) and
    /// max (1, 1, 2), so moving a point means editing them too.
    /// </summary>
    public static readonly Vector3[] Positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 2)];
    public static readonly Vector2[] TexCoords = [new(0, 0), new(1, 0), new(0, 1)];
    public static readonly Vector3 RootTranslation = new(1, 2, 3);
    /// <summary>
    /// As a quaternion this is about (0, 0.7071, 0, 0.7071), the sine and cosine of half the angle.
    /// </summary>
    public static readonly Quaternion LeafRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
    public static readonly Vector4 BaseColor = new(1, 0.5f, 0.25f, 1);

    /// <summary>The texture: one red pixel, then one blue.</summary>
    public static ImageData Texture()
    {
        var image = new ImageData(2, 1);
        // Four bytes make a pixel: 0 and 3 are the red and alpha of the first, 6 and 7 the blue
        // and alpha of the second.
        image.Rgba[0] = 255;
        image.Rgba[3] = 255;
        image.Rgba[6] = 255;
        image.Rgba[7] = 255;
        return image;
    }

    /// <summary>Writes the model as "tri.gltf" with its buffer and texture into <paramref name="folder"/>; returns the .gltf path.</summary>
    public static string Write(string folder, string bufferUri = "tri.bin", string imageUri = "tex.png")
    {
        Directory.CreateDirectory(folder);
        // The files on disk keep these fixed names whatever URIs were passed in. Only the
        // references inside the JSON change, so a test can make the model point at something that
        // is not there.
        File.WriteAllBytes(Path.Combine(folder, "tri.bin"), Buffer());
        ImageEncoder.SavePng(Texture(), Path.Combine(folder, "tex.png"));
        var path = Path.Combine(folder, "tri.gltf");
        File.WriteAllText(path, Json(bufferUri, imageUri));
        return path;
    }

    /// <summary>
    /// Packs the data in four runs: positions at 0 (3 × 12 = 36 bytes), normals at 36 (36 bytes),
    /// texture coordinates at 72 (3 × 8 = 24 bytes) and indices at 96. With the padding the total
    /// is 104 bytes, the length Json declares.
    /// </summary>
    public static byte[] Buffer()
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        foreach (var p in Positions) { writer.Write(p.X); writer.Write(p.Y); writer.Write(p.Z); }
        for (var i = 0; i < 3; i++) { writer.Write(0f); writer.Write(0f); writer.Write(1f); }
        foreach (var t in TexCoords) { writer.Write(t.X); writer.Write(t.Y); }
        // The three real indices take 6 bytes, which is the length the buffer view declares; the
        // fourth value only fills bytes 102 and 103.
        writer.Write((ushort)0); writer.Write((ushort)1); writer.Write((ushort)2); writer.Write((ushort)0); // padding to 4
        writer.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// The doubled dollar sign makes double braces the interpolation marks, so the single braces of
    /// the JSON stay literal.
    /// </summary>
    private static string Json(string bufferUri, string imageUri)
    {
        var q = LeafRotation;
        return $$"""
        {
          "asset": { "version": "2.0" },
          "scene": 0,
          "scenes": [ { "nodes": [ 0, 2 ] } ],
          "nodes": [
            { "name": "Root", "translation": [ {{RootTranslation.X}}, {{RootTranslation.Y}}, {{RootTranslation.Z}} ], "children": [ 1 ] },
            { "name": "Leaf", "rotation": [ {{q.X:R}}, {{q.Y:R}}, {{q.Z:R}}, {{q.W:R}} ], "mesh": 0 },
            { "name": "Flat", "mesh": 1 }
          ],
          "meshes": [
            { "name": "Tri", "primitives": [ { "attributes": { "POSITION": 0, "NORMAL": 1, "TEXCOORD_0": 2 }, "indices": 3, "material": 0 } ] },
            { "name": "NoNormals", "primitives": [ { "attributes": { "POSITION": 0 }, "indices": 3 } ] }
          ],
          "materials": [
            { "name": "Paint", "pbrMetallicRoughness": { "baseColorFactor": [ {{BaseColor.X}}, {{BaseColor.Y}}, {{BaseColor.Z}}, {{BaseColor.W}} ], "baseColorTexture": { "index": 0 } } }
          ],
          "textures": [ { "source": 0 } ],
          "images": [ { "uri": "{{imageUri}}" } ],
          "accessors": [
            { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [ 0, 0, 0 ], "max": [ 1, 1, 2 ] },
            { "bufferView": 1, "componentType": 5126, "count": 3, "type": "VEC3" },
            { "bufferView": 2, "componentType": 5126, "count": 3, "type": "VEC2" },
            { "bufferView": 3, "componentType": 5123, "count": 3, "type": "SCALAR" }
          ],
          "bufferViews": [
            { "buffer": 0, "byteOffset": 0, "byteLength": 36, "target": 34962 },
            { "buffer": 0, "byteOffset": 36, "byteLength": 36, "target": 34962 },
            { "buffer": 0, "byteOffset": 72, "byteLength": 24, "target": 34962 },
            { "buffer": 0, "byteOffset": 96, "byteLength": 6, "target": 34963 }
          ],
          "buffers": [ { "uri": "{{bufferUri}}", "byteLength": 104 } ]
        }
        """;
    }
}

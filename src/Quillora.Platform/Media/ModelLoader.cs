using System.Numerics;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;

namespace Quillora.Platform.Media;

/// <summary>
/// Loads glTF 2.0 models (.gltf with its .bin and image files, or a single .glb) into <see cref="ModelData"/>.
/// </summary>
/// <remarks>
/// Axes: glTF is right-handed (+y up, the model's front facing +z); we are left-handed (+x right, +y up, +z forward).
/// The loader mirrors z: positions and normals (x, y, z) → (x, y, -z), node transforms M → S·M·S with
/// S = scale(1, 1, -1) (for a translation-rotation-scale node: translation z negated, rotation quaternion
/// (x, y, z, w) → (-x, -y, z, w)). A mirror turns every triangle inside out, so each triangle (a, b, c) becomes
/// (a, c, b): front faces then wind clockwise seen from the front, the usual rule of left-handed pipelines, and a
/// model authored facing +z faces -z here, toward a camera that looks along +z.
/// Texture coordinates are kept as glTF has them (v = 0 at the image's top row, which is ImageData's row 0).
/// Skins, morph targets and animations are not read.
/// </remarks>
public static class ModelLoader
{
    /// <summary>Deepest node tree followed; deeper nesting only comes from a broken or hostile file.</summary>
    public const int MaxNodeDepth = 256;

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private static readonly byte[] StandInPng = ImageEncoder.EncodePng(new ImageData(1, 1));
    private static readonly byte[] MissingStandInPng = ImageEncoder.EncodePng(new ImageData(1, 1));
    private static readonly HashSet<string> PictureExtensions = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg" };

    /// <summary>Loads a model file; throws <see cref="MediaLoadException"/> naming it when it is missing or damaged.</summary>
    public static ModelData Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path)) throw new MediaLoadException(path, "model file not found");
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? Path.GetPathRoot(full) ?? "/";
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new MediaLoadException(path, "model file could not be read", e);
        }
        return Read(bytes, folder, path);
    }

    /// <summary>
    /// One triangle with a material, in a node of a scene: the glTF reader's first use in a process costs about 90 ms
    /// of one core (its schema types set up), during which every other model read waits; read once ahead, a pack's
    /// models then read at their own cost.
    /// </summary>
    private const string WarmUpModel = """
        {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],
         "nodes":[{"name":"root","children":[1],"rotation":[0,0,0,1],"scale":[1,1,1]},{"name":"part","mesh":0,"translation":[0,0,1]}],
         "meshes":[{"name":"tri","primitives":[{"attributes":{"POSITION":0,"NORMAL":1},"indices":2,"material":0}]}],
         "materials":[{"name":"paint","pbrMetallicRoughness":{"baseColorFactor":[1,1,1,1],"metallicFactor":0,"roughnessFactor":0.8}}],
         "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]},
                      {"bufferView":1,"componentType":5126,"count":3,"type":"VEC3"},
                      {"bufferView":2,"componentType":5123,"count":3,"type":"SCALAR"}],
         "bufferViews":[{"buffer":0,"byteLength":36,"target":34962},{"buffer":0,"byteOffset":36,"byteLength":36,"target":34962},
                        {"buffer":0,"byteOffset":72,"byteLength":6,"target":34963}],
         "buffers":[{"byteLength":80,"uri":"data:application/octet-stream;base64,AAAAAAAAAAAAAAAAAACAPwAAAAAAAAAAAAAAAAAAgD8AAAAAAAAAAAAAAAAAAIA/AAAAAAAAAAAAAIA/AAAAAAAAAAAAAIA/AAABAAIAAAA="}]}
        """;

    /// <summary>Reads a small built-in model, so that the reader's one-off start-up is done before the first pack's models are read.</summary>
    public static ModelData WarmUp() => Read(System.Text.Encoding.UTF8.GetBytes(WarmUpModel), Path.GetTempPath(), "warm-up model");

    private static ModelData Read(byte[] bytes, string folder, string path)
    {
        var warnings = new List<string>();
        var textures = new Dictionary<int, ImageData?>();
        ModelRoot model;
        try
        {
            var context = ReadContext.Create(name => ReadBeside(folder, name, path, warnings));
            // Images are decoded as the reader meets them and their bytes swapped for a valid 1×1 stand-in:
            // a texture that will not decode then costs the model that texture only, instead of failing the
            // reader's own image check, and the file bytes are not kept twice.
            var settings = new ReadSettings
            {
                Validation = ValidationMode.TryFix,
                ImageDecoder = image =>
                {
                    textures[image.LogicalIndex] = IsMissingStandIn(image) ? null : DecodeTexture(image, path, warnings);
                    image.Content = new SharpGLTF.Memory.MemoryImage(StandInPng);
                    return true;
                },
            };
            context = context.WithSettingsFrom(settings);
            using var stream = new MemoryStream(bytes, writable: false);
            var binary = ReadContext.IdentifyBinaryContainer(stream);
            stream.Position = 0;
            model = binary ? context.ReadBinarySchema2(stream) : context.ReadTextSchema2(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The parser and validator throw many types (JSON, schema, link, I/O); to the caller it is one fault.
            throw new MediaLoadException(path, "model file is damaged or not glTF 2.0", e);
        }

        try
        {
            var materials = model.LogicalMaterials.Select(m => ReadMaterial(m, textures)).ToList();
            var meshes = new List<ModelMesh>();
            var meshParts = model.LogicalMeshes.Select(m => ReadMesh(m, meshes, warnings)).ToList();

            var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
            var rootNodes = scene?.VisualChildren ?? model.LogicalNodes.Where(n => n.VisualParent is null);
            var instances = new List<ModelInstance>();
            var roots = rootNodes.Select(n => ReadNode(n, Matrix4x4.Identity, meshParts, instances, 0)).ToList();
            return new ModelData(Path.GetFileNameWithoutExtension(path), meshes, materials, roots, instances, warnings);
        }
        catch (Exception e) when (e is not OutOfMemoryException and not MediaLoadException)
        {
            throw new MediaLoadException(path, "model file holds data we cannot use", e);
        }
    }

    /// <summary>
    /// Reads a file that the model refers to, only from the model's own folder or below it.
    /// A missing picture file becomes a warning and a model without that texture; a missing buffer fails the load.
    /// </summary>
    private static ArraySegment<byte> ReadBeside(string folder, string name, string path, List<string> warnings)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.Contains(':'))
            throw new UnauthorizedAccessException($"model refers to \"{name}\", which is not a file beside it");
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        var candidate = Path.GetFullPath(Path.Combine(root, name));
        if (!File.Exists(candidate) && name.Contains('%'))
            candidate = Path.GetFullPath(Path.Combine(root, Uri.UnescapeDataString(name)));
        if (!candidate.StartsWith(root, StringComparison.Ordinal))
            throw new UnauthorizedAccessException($"model refers to \"{name}\", outside its folder");
        if (!File.Exists(candidate) && PictureExtensions.Contains(Path.GetExtension(candidate)))
        {
            warnings.Add($"texture file \"{name}\" is missing: \"{path}\"");
            return MissingStandInPng;
        }
        return File.ReadAllBytes(candidate);
    }

    /// <summary>True for the stand-in given in place of a missing picture file (told apart by the array itself, not its bytes).</summary>
    private static bool IsMissingStandIn(Image image) =>
        System.Runtime.InteropServices.MemoryMarshal.TryGetArray(image.Content.Content, out var bytes) && ReferenceEquals(bytes.Array, MissingStandInPng);

    private static ImageData? DecodeTexture(Image image, string path, List<string> warnings)
    {
        if (image.Content.IsEmpty) return null;
        try
        {
            return ImageDecoder.Load(image.Content.Content.Span, $"{path} (image {image.LogicalIndex} \"{image.Name}\")");
        }
        catch (MediaLoadException e)
        {
            warnings.Add(e.Message);
            return null;
        }
    }

    private static ModelMaterial ReadMaterial(Material material, Dictionary<int, ImageData?> textures)
    {
        var channel = material.FindChannel("BaseColor") ?? material.FindChannel("Diffuse");
        // glTF's colour factor is linear light; the renderer blends display (sRGB) colours, as textures store them.
        var linear = channel?.Color ?? Vector4.One;
        var color = new Vector4(LinearToDisplay(linear.X), LinearToDisplay(linear.Y), LinearToDisplay(linear.Z), linear.W);
        var image = channel?.Texture?.PrimaryImage;
        var texture = image is not null ? textures.GetValueOrDefault(image.LogicalIndex) : null;
        return new ModelMaterial(material.Name ?? "", color, texture);
    }

    /// <summary>The sRGB transfer curve: a linear-light channel in 0..1 to its display value.</summary>
    internal static float LinearToDisplay(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.0031308f ? 12.92f * c : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
    }

    /// <summary>Adds the mesh's triangle primitives to <paramref name="meshes"/>; returns their indices there.</summary>
    private static List<int> ReadMesh(Mesh mesh, List<ModelMesh> meshes, List<string> warnings)
    {
        var parts = new List<int>();
        var name = mesh.Name ?? $"mesh {mesh.LogicalIndex}";
        var primitives = mesh.Primitives;
        for (var p = 0; p < primitives.Count; p++)
        {
            var primitive = primitives[p];
            var partName = p == 0 ? name : $"{name}#{p}";
            var positionAccessor = primitive.GetVertexAccessor("POSITION");
            var triangles = primitive.GetTriangleIndices().ToList();
            if (positionAccessor is null || triangles.Count == 0)
            {
                warnings.Add($"mesh \"{partName}\" skipped: it has no triangles ({primitive.DrawPrimitiveType})");
                continue;
            }
            var positions = positionAccessor.AsVector3Array().Select(Mirror).ToArray();
            var normals = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array().Select(n => SafeNormal(Mirror(n))).ToArray();
            var uvs = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().ToArray() ?? new Vector2[positions.Length];
            if (normals is not null && normals.Length != positions.Length || uvs.Length != positions.Length)
            {
                warnings.Add($"mesh \"{partName}\" skipped: its vertex attributes have different counts");
                continue;
            }

            // The mirror turns triangles inside out; swapping two corners turns them back.
            var indices = new int[triangles.Count * 3];
            for (var t = 0; t < triangles.Count; t++)
            {
                indices[t * 3] = triangles[t].A;
                indices[t * 3 + 1] = triangles[t].C;
                indices[t * 3 + 2] = triangles[t].B;
            }

            ModelMesh part = normals is null
                ? FlatShaded(partName, positions, uvs, indices, primitive.Material?.LogicalIndex ?? -1)
                : new ModelMesh(partName, positions, normals, uvs, indices, primitive.Material?.LogicalIndex ?? -1);
            parts.Add(meshes.Count);
            meshes.Add(part);
        }
        return parts;
    }

    /// <summary>A file without normals is drawn flat-shaded: each triangle gets its own corners with the face normal.</summary>
    private static ModelMesh FlatShaded(string name, Vector3[] positions, Vector2[] uvs, int[] indices, int material)
    {
        var flatPositions = new Vector3[indices.Length];
        var flatNormals = new Vector3[indices.Length];
        var flatUvs = new Vector2[indices.Length];
        var flatIndices = new int[indices.Length];
        for (var t = 0; t < indices.Length; t += 3)
        {
            var a = positions[indices[t]];
            var b = positions[indices[t + 1]];
            var c = positions[indices[t + 2]];
            // Clockwise front faces in left-handed axes: (b - a) × (c - a) points out of the front.
            var normal = SafeNormal(Vector3.Cross(b - a, c - a));
            for (var k = 0; k < 3; k++)
            {
                flatPositions[t + k] = positions[indices[t + k]];
                flatUvs[t + k] = uvs[indices[t + k]];
                flatNormals[t + k] = normal;
                flatIndices[t + k] = t + k;
            }
        }
        return new ModelMesh(name, flatPositions, flatNormals, flatUvs, flatIndices, material);
    }

    private static ModelNode ReadNode(Node node, Matrix4x4 parentTransform, List<List<int>> meshParts, List<ModelInstance> instances, int depth)
    {
        if (depth >= MaxNodeDepth) throw new InvalidDataException($"node tree is deeper than {MaxNodeDepth}");
        var local = MirrorZ * node.LocalMatrix * MirrorZ;
        var transform = local * parentTransform;
        var name = node.Name ?? "";
        var meshIndices = node.Mesh is null ? [] : meshParts[node.Mesh.LogicalIndex];
        foreach (var index in meshIndices)
            instances.Add(new ModelInstance(index, transform, name));
        var children = node.VisualChildren.Select(c => ReadNode(c, transform, meshParts, instances, depth + 1)).ToList();
        return new ModelNode(name, local, meshIndices, children);
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Vector3 SafeNormal(Vector3 v)
    {
        var length = v.Length();
        return length > 0 && float.IsFinite(length) ? v / length : Vector3.UnitY;
    }
}

/*
 * Checks that ModelLoader turns glTF files into models mirrored in z, with their materials,
 * textures and node placements, and that bad input ends in a warning or a MediaLoadException.
 * ModelFile writes the triangle model into the scratch folder and, for "glb", packs it into one
 * file, so some theories run on both forms. Each case uses a folder name of its own, because the
 * fixture's folder is shared and several tests delete or overwrite files in theirs. Mirror gives
 * the expected geometry, and Near compares where rounding can creep in.
 */
using System.Numerics;
using Quillora.Platform.Media;
using SharpGLTF.Schema2;

namespace Quillora.Platform.Tests.Media;

public sealed class ModelLoaderTests : IClassFixture<MediaScratch>
{
    private const float Tolerance = 1e-5f;
    private readonly MediaScratch _scratch;

    public ModelLoaderTests(MediaScratch scratch) => _scratch = scratch;

    /// <summary>
    /// Flipping one axis changes between right-handed and left-handed space: (1, 2, 3) becomes (1,
    /// 2, -3). Applying it twice gives the input back.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    /// <summary>The model as .gltf with its files, or the same model packed into one .glb by SharpGLTF.</summary>
    private string ModelFile(string kind, string folderName)
    {
        var gltf = TriangleModel.Write(_scratch.PathOf(folderName));
        if (kind == "gltf") return gltf;
        // The packed file gets a folder of its own, so it cannot lean on the buffer or texture
        // files beside the .gltf.
        var glb = _scratch.PathOf(folderName + "-packed/tri.glb");
        Directory.CreateDirectory(Path.GetDirectoryName(glb)!);
        ModelRoot.Load(gltf).SaveGLB(glb);
        return glb;
    }

    [Fact]
    public void TheWarmUpModelReadsWholeWithoutWarnings()
    {
        // A mistake in the built-in model would make the warm-up fail or stop early and leave the start-up cost
        // to the first book.
        var model = ModelLoader.WarmUp();
        Assert.Empty(model.Warnings);
        Assert.Single(model.Meshes);
        Assert.Single(model.Materials);
        Assert.Single(model.Roots);
    }

    [Theory]
    [InlineData("gltf")]
    [InlineData("glb")]
    public void TriangleIsMirroredInZWithItsWindingTurned(string kind)
    {
        var model = ModelLoader.Load(ModelFile(kind, "mirror-" + kind));

        Assert.Equal("tri", model.Name);
        Assert.Empty(model.Warnings);
        var mesh = model.Meshes[0];
        Assert.Equal("Tri", mesh.Name);
        // Compared exactly, since changing a sign does not round.
        Assert.Equal(TriangleModel.Positions.Select(Mirror), mesh.Positions);
        Assert.All(mesh.Normals, n => Near(new Vector3(0, 0, -1), n));
        Assert.Equal(TriangleModel.TexCoords, mesh.TexCoords);
        // A mirror turns the winding round, so two corners swap to keep the front in line with the
        // normal. For (0,0,0), (1,0,0), (0,1,0), order 0, 1, 2 faces +z, while 0, 2, 1 faces -z
        // like the expected normals.
        Assert.Equal(new[] { 0, 2, 1 }, mesh.Indices);
        Assert.Equal(0, mesh.MaterialIndex);
    }

    [Theory]
    [InlineData("gltf")]
    [InlineData("glb")]
    public void MaterialCarriesItsColourFactorAsADisplayColourAndDecodedTexture(string kind)
    {
        var model = ModelLoader.Load(ModelFile(kind, "material-" + kind));

        var material = Assert.Single(model.Materials);
        Assert.Equal("Paint", material.Name);
        // The file's linear factor (1, 0.5, 0.25) is the display colour (1, 0.735, 0.537): drawn as it stands it was too dark.
        Assert.Equal(1f, material.BaseColor.X, 3);
        // The sRGB curve gives 1.055 × 0.5^(1/2.4) - 0.055 = 0.7354, and 0.5371 for 0.25.
        Assert.Equal(0.7354f, material.BaseColor.Y, 3);
        Assert.Equal(0.5371f, material.BaseColor.Z, 3);
        // Alpha is not a colour and must come through without the curve.
        Assert.Equal(TriangleModel.BaseColor.W, material.BaseColor.W);
        Assert.NotNull(material.BaseColorTexture);
        Assert.Equal(TriangleModel.Texture().Rgba, material.BaseColorTexture.Rgba);
    }

    [Fact]
    public void NodeTransformsAreMirroredSoPlacedPointsAreTheMirrorOfTheOriginal()
    {
        var model = ModelLoader.Load(ModelFile("gltf", "nodes"));

        var root = model.Roots[0];
        Assert.Equal(("Root", "Leaf"), (root.Name, root.Children[0].Name));
        Assert.Equal(new Vector3(1, 2, -3), root.LocalTransform.Translation);

        // Where glTF places each corner (rotate about +y by 90°, then translate), mirrored, is where we must place it.
        var instance = model.Instances.Single(i => i.NodeName == "Leaf");
        // System.Numerics multiplies row vectors, so the left matrix acts first: rotate, then
        // translate. The other order would rotate the translation as well.
        var gltfPlacement = Matrix4x4.CreateFromQuaternion(TriangleModel.LeafRotation) * Matrix4x4.CreateTranslation(TriangleModel.RootTranslation);
        var mesh = model.Meshes[instance.MeshIndex];
        // Mirroring the placed glTF corner must equal placing the mirrored corner, which holds
        // only if the loader mirrors both the positions and the transforms.
        for (var i = 0; i < 3; i++)
            Near(Mirror(Vector3.Transform(TriangleModel.Positions[i], gltfPlacement)), Vector3.Transform(mesh.Positions[i], instance.ModelTransform));
        // The same rule in fixed numbers: (1, 0, 0) turns to (0, 0, -1), moves by (1, 2, 3) to (1,
        // 2, 2) and mirrors to (1, 2, -2).
        Near(new Vector3(1, 2, -2), Vector3.Transform(new Vector3(1, 0, 0), instance.ModelTransform));
    }

    [Fact]
    public void MeshWithoutNormalsGetsFlatNormalsOutOfItsFront()
    {
        var model = ModelLoader.Load(ModelFile("gltf", "flat"));

        var flat = model.Meshes[model.Instances.Single(i => i.NodeName == "Flat").MeshIndex];
        // -1 marks a mesh without a material, so it must not be used as an index into Materials.
        Assert.Equal(-1, flat.MaterialIndex);
        Assert.Equal(3, flat.Positions.Length);
        // glTF's face normal (B - A) × (C - A) = (0, -2, 1), mirrored in z.
        var expected = Vector3.Normalize(new Vector3(0, -2, -1));
        // The vector has length √5, so each corner's normal is about (0, -0.894, -0.447).
        Assert.All(flat.Normals, n => Near(expected, n));
    }

    [Fact]
    public void BrokenTextureLeavesTheModelWithoutItAndAWarningNamingIt()
    {
        var path = TriangleModel.Write(_scratch.PathOf("bad-texture"));
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(path)!, "tex.png"), "not a png");

        var model = ModelLoader.Load(path);

        Assert.Null(model.Materials[0].BaseColorTexture);
        // The single warning has to carry the model's path, so that a log line leads to the file.
        Assert.Contains(path, Assert.Single(model.Warnings));
        // Losing a texture must not cost any geometry: both meshes are still there.
        Assert.Equal(2, model.Meshes.Count);
    }

    [Fact]
    public void MissingTextureFileLeavesTheModelWithoutItAndAWarningNamingIt()
    {
        var path = TriangleModel.Write(_scratch.PathOf("no-texture"));
        File.Delete(Path.Combine(Path.GetDirectoryName(path)!, "tex.png"));

        var model = ModelLoader.Load(path);

        Assert.Null(model.Materials[0].BaseColorTexture);
        var warning = Assert.Single(model.Warnings);
        Assert.Contains("tex.png", warning);
        Assert.Contains(path, warning);
    }

    [Fact]
    public void ModelMayNotReadFilesOutsideItsFolder()
    {
        var folder = _scratch.PathOf("jail/model");
        var escaping = TriangleModel.Write(folder, bufferUri: "../secret.bin");
        // The outside file holds a valid buffer, so only its place can be the reason for refusing
        // it. It is written after the first model because that call creates the jail folder.
        File.WriteAllBytes(_scratch.PathOf("jail/secret.bin"), TriangleModel.Buffer());
        var absolute = TriangleModel.Write(_scratch.PathOf("jail/absolute"), bufferUri: _scratch.PathOf("jail/secret.bin"));

        Assert.Contains("outside its folder", Assert.Throws<MediaLoadException>(() => ModelLoader.Load(escaping)).Message);
        Assert.Contains("not a file beside it", Assert.Throws<MediaLoadException>(() => ModelLoader.Load(absolute)).Message);
    }

    [Fact]
    public void MissingOrDamagedModelFilesGiveOurErrorNamingThem()
    {
        var withoutBuffer = TriangleModel.Write(_scratch.PathOf("no-bin"));
        File.Delete(Path.Combine(Path.GetDirectoryName(withoutBuffer)!, "tri.bin"));
        var notJson = _scratch.PathOf("broken.gltf");
        File.WriteAllText(notJson, "{ \"asset\": { \"version\": ");
        var cutGlb = _scratch.PathOf("cut.glb");
        // 60 bytes keep the 12-byte GLB header, the 8-byte header of the first chunk and 40 bytes
        // of its JSON, so the file starts well and breaks off inside the JSON.
        File.WriteAllBytes(cutGlb, File.ReadAllBytes(ModelFile("glb", "to-cut"))[..60]);
        var wrongVersion = _scratch.PathOf("v1.gltf");
        File.WriteAllText(wrongVersion, "{ \"asset\": { \"version\": \"1.0\" } }");

        foreach (var path in new[] { _scratch.PathOf("missing.glb"), withoutBuffer, notJson, cutGlb, wrongVersion })
        {
            var error = Assert.Throws<MediaLoadException>(() => ModelLoader.Load(path));
            // FileName is the model that was asked for, even when the missing file is its buffer.
            Assert.Equal(path, error.FileName);
        }
    }
}

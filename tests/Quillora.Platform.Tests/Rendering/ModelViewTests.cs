/*
 * Checks that ModelView turns a glTF file into scene objects with replaceable materials, and that
 * a failed load is reported without harming its object. Load returns whether it succeeded; the
 * tests then look at the parts, the materials and the engine's log.
 */
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tests.Engine;

namespace Quillora.Platform.Tests.Rendering;

public sealed class ModelViewTests : IDisposable
{
    private readonly GameEngine _engine = TestEngine.Create();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void ModelPartsGetSwappableMaterials()
    {
        var model = _engine.CreateObject("Animal").Add<ModelView>();

        Assert.True(model.Load(Path.Combine(RenderDemoSceneTests.RepositoryRoot(), "content", "demo", "box.gltf")));

        var part = Assert.Single(model.Parts);
        var renderer = part.Get<MeshRenderer>()!;
        // A new part starts with the model's own material, and assigning another replaces it in
        // the renderer's list instead of adding a second.
        Assert.Same(model.Materials[0], renderer.Material);
        Assert.Equal(24, part.Get<MeshHolder>()!.Mesh!.VertexCount);
        var page = Material.WithShader(ShaderRegistry.UnlitTexture, "page 3");
        renderer.Material = page;
        Assert.Same(page, renderer.Materials.Single());
    }

    /// <summary>
    /// Null content means the file is never written, which is the missing case. The others are JSON
    /// cut off in mid-object and a binary file with the right opening letters followed by junk.
    /// </summary>
    [Theory]
    [InlineData("missing.gltf", null)]
    [InlineData("damaged.gltf", "{ \"asset\": ")]
    [InlineData("wrong.glb", "glTF\u0002\0\0\0garbage")]
    public void MissingOrDamagedModelIsLoggedByNameAndTheObjectGoesOn(string file, string? content)
    {
        var folder = Directory.CreateTempSubdirectory("quillora-model-").FullName;
        var path = Path.Combine(folder, file);
        if (content is not null) File.WriteAllText(path, content);
        var obj = _engine.CreateObject("Animal");
        var model = obj.Add<ModelView>();

        Assert.False(model.Load(path));

        Assert.Contains(_engine.Log.Texts(LogLevel.Error), e => e.Contains(file));
        // A failed load leaves no parts behind, and the object that holds the view stays active.
        Assert.Empty(model.Parts);
        Assert.True(obj.ActiveInHierarchy);
        Directory.Delete(folder, true);
    }
}

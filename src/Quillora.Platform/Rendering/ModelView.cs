using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Engine.SceneData;

namespace Quillora.Platform.Rendering;

/// <summary>
/// Shows a glTF model: at creation it loads <see cref="ModelPath"/> and rebuilds the model's node tree as child
/// objects (named after the nodes, so animations find them by path); a node's mesh gets a <see cref="MeshHolder"/>
/// and a <see cref="MeshRenderer"/> whose material (shader <see cref="ShaderName"/>, the model's base colour and
/// texture) can be swapped like any other. A missing or damaged file is logged with
/// its name and the object goes on without the model.
/// </summary>
public sealed class ModelView : Component
{
    /// <summary>The model file (.gltf or .glb), relative to the content folder or absolute.</summary>
    [ContentFile]
    public string ModelPath { get; set; } = "";

    /// <summary>Shader of the materials made for the model.</summary>
    public string ShaderName { get; set; } = ShaderRegistry.Lit;

    /// <summary>The model's materials in file order (after loading), shared by the parts that use them.</summary>
    public IReadOnlyList<Material> Materials { get; private set; } = [];

    /// <summary>The objects that draw the model's meshes, in the model's node order.</summary>
    public IReadOnlyList<SceneObject> Parts { get; private set; } = [];

    /// <summary>One child object per root node of the model's scene, each with its node tree below it.</summary>
    public IReadOnlyList<SceneObject> Roots { get; private set; } = [];

    /// <summary>The object of the model's single root node (this object when the model has several or none): where a model's animation paths start.</summary>
    public SceneObject? RootObject { get; private set; }

    /// <summary>Scene data: the model as a pack asset; used instead of <see cref="ModelPath"/> when set.</summary>
    public ModelData? Model { get; set; }

    protected override void OnCreated()
    {
        if (Model is not null) Show(Model);
        else if (ModelPath.Length > 0) Load(ModelPath);
    }

    /// <summary>Loads a model in place of the current one; false (logged with the file's name) when it cannot be read.</summary>
    public bool Load(string modelPath)
    {
        if (!ContentFiles.TryResolve(modelPath, out var path)) return false;
        ModelData model;
        try
        {
            model = ModelLoader.Load(path);
        }
        catch (MediaLoadException e)
        {
            Log.Error($"model not loaded: {e.Message}");
            return false;
        }
        return Show(model);
    }

    /// <summary>Shows a loaded model in place of the current one.</summary>
    public bool Show(ModelData model)
    {
        foreach (var warning in model.Warnings) Log.Warning($"model \"{model.Name}\": {warning}");
        foreach (var old in Roots) old.Remove();

        var shader = ShaderRegistry.FindByName(ShaderName) ?? ShaderRegistry.FindByName(ShaderRegistry.Lit)!;
        var materials = model.Materials.Select(m => new Material(shader, m.Name.Length > 0 ? m.Name : model.Name)
        {
            Color = new Color4(m.BaseColor.X, m.BaseColor.Y, m.BaseColor.Z, m.BaseColor.W),
            MainTexture = m.BaseColorTexture is { } image ? new Texture2D(image, m.Name) : null,
        }).ToList();
        var plain = new Material(shader, model.Name);
        var meshes = model.Meshes.Select(ToMesh).ToList();

        var parts = new List<SceneObject>();
        var roots = new List<SceneObject>();
        foreach (var node in model.Roots)
            roots.Add(BuildNode(node, Owner, model, meshes, materials, plain, parts));
        RootObject = roots.Count == 1 ? roots[0] : Owner;
        Roots = roots;
        Materials = materials;
        Parts = parts;
        return true;
    }

    private SceneObject BuildNode(ModelNode node, SceneObject parent, ModelData model, List<Mesh> meshes, List<Material> materials,
        Material plain, List<SceneObject> parts)
    {
        var obj = Engine.CreateObject(node.Name.Length > 0 ? node.Name : "node", parent);
        obj.Layer = Owner.Layer;
        SetLocal(obj.Placement, node.LocalTransform);
        for (var k = 0; k < node.MeshIndices.Count; k++)
        {
            var index = node.MeshIndices[k];
            var source = model.Meshes[index];
            // A node with several primitives keeps the first on itself and the others on children of their own.
            var holder = k == 0 ? obj : Engine.CreateObject(source.Name, obj);
            holder.Layer = Owner.Layer;
            holder.Add<MeshHolder>().Mesh = meshes[index];
            holder.Add<MeshRenderer>().Material =
                source.MaterialIndex >= 0 && source.MaterialIndex < materials.Count ? materials[source.MaterialIndex] : plain;
            parts.Add(holder);
        }
        foreach (var child in node.Children) BuildNode(child, obj, model, meshes, materials, plain, parts);
        return obj;
    }

    /// <summary>Our mesh from a model mesh: texture coordinates flipped to v = 0 at the bottom of the image.</summary>
    internal static Mesh ToMesh(ModelMesh source)
    {
        var mesh = new Mesh(source.Name) { Vertices = source.Positions };
        mesh.Normals = source.Normals;
        mesh.TextureCoordinates = source.TexCoords.Select(t => new Vector2(t.X, 1f - t.Y)).ToArray();
        mesh.Triangles = source.Indices;
        mesh.RecalculateBounds();
        return mesh;
    }

    private static void SetLocal(Placement placement, Matrix4x4 transform)
    {
        if (Matrix4x4.Decompose(transform, out var scale, out var rotation, out var translation))
        {
            placement.LocalPosition = translation;
            placement.LocalRotation = rotation;
            placement.LocalScale = scale;
        }
        else
        {
            placement.LocalPosition = transform.Translation;
        }
    }
}

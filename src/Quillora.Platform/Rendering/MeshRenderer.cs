using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Engine.SceneData;

namespace Quillora.Platform.Rendering;

/// <summary>
/// Draws the mesh of the <see cref="MeshHolder"/> on its object with its materials (once per material, in order),
/// for every camera that sees the object's layer, while enabled, active and <see cref="Visible"/>.
/// From scene data a material can be described by <see cref="ShaderName"/>, <see cref="MaterialColor"/> and
/// <see cref="TexturePath"/>, made at creation when no material was given.
/// </summary>
[Requires(typeof(MeshHolder))]
public sealed class MeshRenderer : Component, IWorldDrawable, ISwitchableContent
{
    private List<Material> _materials = new();

    /// <summary>The materials drawn; replacing the list or an entry takes effect on the next frame.</summary>
    public List<Material> Materials
    {
        get => _materials;
        set => _materials = value ?? new List<Material>();
    }

    /// <summary>The first material (null when there is none); setting it replaces the first entry.</summary>
    public Material? Material
    {
        get => _materials.Count > 0 ? _materials[0] : null;
        set
        {
            if (value is null)
            {
                if (_materials.Count > 0) _materials.RemoveAt(0);
            }
            else if (_materials.Count == 0)
            {
                _materials.Add(value);
            }
            else
            {
                _materials[0] = value;
            }
        }
    }

    /// <summary>False hides the renderer without disabling it.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Kept for scenes that set it; this renderer draws no shadows.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Kept for scenes that set it; this renderer draws no shadows.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Scene data: shader of the material made at creation.</summary>
    public string ShaderName { get; set; } = ShaderRegistry.Lit;

    /// <summary>Scene data: colour of the material made at creation.</summary>
    public Color4 MaterialColor { get; set; } = Color4.White;

    /// <summary>Scene data: image file (relative to the content folder) of the material made at creation.</summary>
    [ContentFile]
    public string TexturePath { get; set; } = "";

    public SceneObject DrawOwner => Owner;

    public int DrawQueue => Material is { } m ? QueueOf(m) : 2000;

    public bool ShouldDraw => Visible && _materials.Count > 0 && Get<MeshHolder>()?.Mesh is not null;

    /// <summary>Draw queue of a material's shader: opaque for lit and unlit, transparent for UI and the black mask.</summary>
    public static int QueueOf(Material m) => m.Shader.Kind switch
    {
        ShaderKind.UiDefault => CameraRenderPass.TransparentQueue,
        ShaderKind.BlackMask => CameraRenderPass.TransparentQueue + 1000,
        _ => 2000,
    };

    public void Draw(RenderContext context)
    {
        var mesh = Get<MeshHolder>()?.Mesh;
        if (mesh is null) return;
        var world = Placement.LocalToWorld;
        foreach (var m in _materials)
            if (m is not null) context.DrawMesh(mesh, m, world);
    }

    protected override void OnCreated()
    {
        if (_materials.Count > 0) return;
        var shader = ShaderRegistry.FindByName(ShaderName);
        if (shader is null)
        {
            Log.Error($"\"{Owner.Path}\": no shader named \"{ShaderName}\"; using {ShaderRegistry.Lit}");
            shader = ShaderRegistry.FindByName(ShaderRegistry.Lit)!;
        }
        var material = new Material(shader, Owner.Name) { Color = MaterialColor };
        if (TexturePath.Length > 0 && ContentFiles.TryResolve(TexturePath, out var path))
            material.MainTexture = Texture2D.TryLoad(path);
        _materials.Add(material);
    }

    protected override void OnActivated() => RenderingSystem.Of(Engine).AddDrawable(this);

    protected override void OnDeactivated() => RenderingSystem.Of(Engine).RemoveDrawable(this);
}

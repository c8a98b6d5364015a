using Quillora.Platform.Engine;

namespace Quillora.Platform.Rendering;

/// <summary>
/// Shows what a camera sees on this object's mesh: at creation it makes a render target of <see cref="Width"/> ×
/// <see cref="Height"/>, gives it to <see cref="SourceCamera"/> and puts it as main texture on this object's renderer.
/// </summary>
[Requires(typeof(MeshRenderer))]
public sealed class RenderTargetDisplay : Component
{
    /// <summary>The camera that draws into the target.</summary>
    public Camera? SourceCamera { get; set; }

    public int Width { get; set; } = 256;

    public int Height { get; set; } = 256;

    /// <summary>The target made at creation.</summary>
    public RenderTarget? Target { get; private set; }

    protected override void OnCreated()
    {
        if (SourceCamera is null)
        {
            Log.Warning($"\"{Owner.Path}\": render target display has no camera");
            return;
        }
        Target = new RenderTarget(Math.Clamp(Width, 1, RenderTarget.MaxSide), Math.Clamp(Height, 1, RenderTarget.MaxSide)) { Name = Owner.Name };
        SourceCamera.Target = Target;
        var renderer = Get<MeshRenderer>()!;
        if (renderer.Material is null) renderer.Material = Material.WithShader(ShaderRegistry.UnlitTexture, Owner.Name);
        renderer.Material!.MainTexture = Target;
    }
}

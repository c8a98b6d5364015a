using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Engine.SceneData;

namespace Quillora.Platform.Rendering;

/// <summary>A line of text in the world, centred on its object's origin in its xy plane, readable from −z.</summary>
public sealed class TextLabel3D : Component, IWorldDrawable, ISwitchableContent
{
    private string _resolvedFor = "";
    private string _resolved = "";

    /// <summary>The text shown.</summary>
    public string Text { get; set; } = "";

    /// <summary>Height of one line in the object's units (before its scale).</summary>
    public float LineHeight { get; set; } = 0.1f;

    public Color4 Color { get; set; } = Color4.White;

    /// <summary>A font file (relative to the content folder); empty uses the backend's own font.</summary>
    [ContentFile]
    public string FontPath { get; set; } = "";

    public SceneObject DrawOwner => Owner;

    public int DrawQueue => CameraRenderPass.TransparentQueue;

    public bool ShouldDraw => Text.Length > 0;

    public void Draw(RenderContext context)
    {
        if (_resolvedFor != FontPath)
        {
            // Resolved once per name, so a bad name is logged once and not on every frame.
            _resolvedFor = FontPath;
            _resolved = FontPath.Length > 0 && ContentFiles.TryResolve(FontPath, out var path) ? path : "";
        }
        context.DrawText(Text, Placement.LocalToWorld, LineHeight, Color, _resolved);
    }

    protected override void OnActivated() => RenderingSystem.Of(Engine).AddDrawable(this);

    protected override void OnDeactivated() => RenderingSystem.Of(Engine).RemoveDrawable(this);
}

using Quillora.Platform.Engine;

namespace Quillora.Platform.Rendering;

/// <summary>A line of text in the world, centred on its object's origin in its xy plane, readable from −z.</summary>
public sealed class TextLabel3D : Component, IWorldDrawable, ISwitchableContent
{
    /// <summary>The text shown.</summary>
    public string Text { get; set; } = "";

    /// <summary>Height of one line in the object's units (before its scale).</summary>
    public float LineHeight { get; set; } = 0.1f;

    public Color4 Color { get; set; } = Color4.White;

    public SceneObject DrawOwner => Owner;

    public int DrawQueue => CameraRenderPass.TransparentQueue;

    public bool ShouldDraw => Text.Length > 0;

    public void Draw(RenderContext context) => context.DrawText(Text, Placement.LocalToWorld, LineHeight, Color);

    protected override void OnActivated() => RenderingSystem.Of(Engine).AddDrawable(this);

    protected override void OnDeactivated() => RenderingSystem.Of(Engine).RemoveDrawable(this);
}

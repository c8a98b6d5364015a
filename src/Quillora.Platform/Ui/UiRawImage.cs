using Quillora.Platform.Rendering;
using Quillora.Platform.Engine.SceneData;

namespace Quillora.Platform.Ui;

/// <summary>
/// A texture shown as it is (camera pictures, render targets), through a texture rectangle: x, y, width, height in
/// texture coordinates from the top left; a negative width or height mirrors the picture.
/// </summary>
public sealed class UiRawImage : UiGraphic
{
    /// <summary>The texture; nothing is drawn without one.</summary>
    public Texture? Texture { get; set; }

    /// <summary>A content file to load the texture from when <see cref="Texture"/> is not set.</summary>
    [ContentFile]
    public string TexturePath { get; set; } = "";

    /// <summary>The part of the texture shown as (x, y, width, height); (0, 0, 1, 1) is all of it.</summary>
    public System.Numerics.Vector4 UvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Emit(UiDrawList list, UiAssets assets, float scale, float rotation)
    {
        var texture = Texture ?? (TexturePath.Length > 0 ? assets.Texture(TexturePath) : null);
        if (texture is null || texture.IsReleased) return;
        list.Add(new UiDrawCommand(UiDrawKind.Texture, Owner, Rect.ScreenRect, DrawnColor) { Texture = texture, Uv = UvRect, Rotation = rotation, PivotPoint = Rect.ScreenPivot });
    }
}

using Quillora.Platform.Rendering;
using Quillora.Platform.Engine.SceneData;

namespace Quillora.Platform.Ui;

/// <summary>
/// A picture or a plain (optionally rounded) box: <see cref="Texture"/> or the file named by <see cref="TexturePath"/>,
/// tinted by its colour, cut by <see cref="FillAmount"/> with <see cref="FillMethod"/> (progress bars and rings).
/// Without a texture it draws a box of its colour.
/// </summary>
public sealed class UiImage : UiGraphic
{
    private float _fillAmount = 1;

    /// <summary>The picture; null draws a box.</summary>
    public Texture? Texture { get; set; }

    /// <summary>A content file to load the picture from when <see cref="Texture"/> is not set.</summary>
    [ContentFile]
    public string TexturePath { get; set; } = "";

    /// <summary>How the image is cut by <see cref="FillAmount"/>.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>The fraction shown, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }

    /// <summary>Keeps the picture's width-to-height ratio inside the rectangle (centred).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Rounded corners of a box, in canvas units.</summary>
    public float CornerRadius { get; set; }

    internal override void Emit(UiDrawList list, UiAssets assets, float scale, float rotation)
    {
        var rect = Rect.ScreenRect;
        var texture = Texture ?? (TexturePath.Length > 0 ? assets.Texture(TexturePath) : null);
        var pivot = Rect.ScreenPivot;
        if (texture is null)
        {
            list.Add(new UiDrawCommand(UiDrawKind.Box, Owner, rect, DrawnColor)
            {
                CornerRadius = CornerRadius * scale,
                Fill = FillMethod,
                FillAmount = FillAmount,
                FillOrigin = FillOrigin,
                Rotation = rotation,
                PivotPoint = pivot,
            });
            return;
        }
        if (PreserveAspect && texture.Height > 0 && rect.Height > 0)
        {
            var aspect = (float)texture.Width / texture.Height;
            if (rect.Width / rect.Height > aspect)
            {
                var w = rect.Height * aspect;
                rect = rect with { X = rect.X + (rect.Width - w) / 2, Width = w };
            }
            else
            {
                var h = rect.Width / aspect;
                rect = rect with { Y = rect.Y + (rect.Height - h) / 2, Height = h };
            }
        }
        list.Add(new UiDrawCommand(UiDrawKind.Texture, Owner, rect, DrawnColor)
        {
            Texture = texture,
            Fill = FillMethod,
            FillAmount = FillAmount,
            FillOrigin = FillOrigin,
            Rotation = rotation,
            PivotPoint = pivot,
        });
    }
}

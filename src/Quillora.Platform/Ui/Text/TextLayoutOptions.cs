namespace Quillora.Platform.Ui.Text;

/// <summary>How a text is laid out: font, size in pixels per em, the rectangle's size in pixels, wrapping, alignment and line spacing.</summary>
public sealed record TextLayoutOptions(FontFile Font, float Size, float Width, float Height)
{
    /// <summary>Placement of each line across the rectangle.</summary>
    public HorizontalAlignment Horizontal { get; init; } = HorizontalAlignment.Left;

    /// <summary>Placement of the block of lines in the rectangle's height.</summary>
    public VerticalAlignment Vertical { get; init; } = VerticalAlignment.Top;

    /// <summary>Factor on the font's line height between one line and the next (1 = the font's own).</summary>
    public float LineSpacing { get; init; } = 1f;

    /// <summary>Whether lines wrap at the rectangle's width; when off, only line feeds start new lines.</summary>
    public bool Wrap { get; init; } = true;
}

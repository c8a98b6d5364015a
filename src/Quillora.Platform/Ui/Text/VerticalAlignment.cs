namespace Quillora.Platform.Ui.Text;

/// <summary>Where the block of lines stands in the height of its rectangle.</summary>
public enum VerticalAlignment
{
    /// <summary>The first line touches the top edge.</summary>
    Top,
    /// <summary>The block is centred.</summary>
    Middle,
    /// <summary>The last line touches the bottom edge.</summary>
    Bottom,
}

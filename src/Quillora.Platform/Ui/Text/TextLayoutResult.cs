namespace Quillora.Platform.Ui.Text;

/// <summary>The lines of a laid-out text, where they stand, and the size the text would like.</summary>
public sealed class TextLayoutResult
{
    internal TextLayoutResult(IReadOnlyList<TextLine> lines, float lineHeight, float preferredWidth, float preferredHeight, bool overflows)
    {
        Lines = lines;
        LineHeight = lineHeight;
        PreferredWidth = preferredWidth;
        PreferredHeight = preferredHeight;
        Overflows = overflows;
    }

    /// <summary>The lines in order; at least one (an empty text has one empty line).</summary>
    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>Distance in pixels from one line's top to the next (the font's line height times the line spacing).</summary>
    public float LineHeight { get; }

    /// <summary>Width in pixels of the widest paragraph laid out without wrapping.</summary>
    public float PreferredWidth { get; }

    /// <summary>Height in pixels of the block of lines as laid out.</summary>
    public float PreferredHeight { get; }

    /// <summary>Whether the lines stick out of the rectangle (too many lines, or a line wider than it).</summary>
    public bool Overflows { get; }
}

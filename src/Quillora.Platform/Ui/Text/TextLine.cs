namespace Quillora.Platform.Ui.Text;

/// <summary>
/// One laid-out line. <see cref="FirstCharIndex"/> and <see cref="Length"/> are UTF-16 indices into the laid-out text;
/// a line runs up to the next line's first character, so it holds the spaces it broke at and its line feed.
/// Positions are in pixels from the rectangle's top-left corner, y downwards.
/// </summary>
/// <param name="FirstCharIndex">Index of the line's first character in the text.</param>
/// <param name="Length">Characters up to the next line's first character (or the end of the text).</param>
/// <param name="VisibleLength">Characters to draw: <see cref="Length"/> without the trailing spaces and line feed.</param>
/// <param name="Width">Width in pixels of the visible characters.</param>
/// <param name="X">Left edge of the line after horizontal alignment.</param>
/// <param name="Y">Top of the line's box.</param>
/// <param name="Baseline">Baseline of the line: <see cref="Y"/> plus the font's ascender.</param>
public readonly record struct TextLine(int FirstCharIndex, int Length, int VisibleLength, float Width, float X, float Y, float Baseline);

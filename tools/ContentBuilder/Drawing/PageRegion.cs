namespace Quillora.ContentBuilder.Drawing;

/// <summary>A named printed region of a page, in page fractions from the top-left corner (x right, y down).</summary>
public sealed record PageRegion(string Name, float Left, float Top, float Right, float Bottom);

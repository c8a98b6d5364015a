namespace Veltro.Cardboard;

/// <summary>An area seen through one lens, in tangent units, with the lens axis placed on it.</summary>
public sealed class ViewportParams
{
    /// <summary>An area of the given size whose lens axis lies at the given offsets from its left and bottom edges.</summary>
    public ViewportParams(float width, float height, float xEyeOffset, float yEyeOffset)
    {
        Width = width;
        Height = height;
        XEyeOffset = xEyeOffset;
        YEyeOffset = yEyeOffset;
    }

    /// <summary>Width of the area, tangent units.</summary>
    public float Width { get; set; }

    /// <summary>Height of the area, tangent units.</summary>
    public float Height { get; set; }

    /// <summary>Distance from the area's left edge to the lens axis, tangent units.</summary>
    public float XEyeOffset { get; set; }

    /// <summary>Distance from the area's bottom edge to the lens axis, tangent units.</summary>
    public float YEyeOffset { get; set; }

    public override string ToString() => FormattableString.Invariant($"({Width}, {Height}, {XEyeOffset}, {YEyeOffset})");
}

using Quillora.Platform.Media;

namespace Quillora.Platform.Tests.Tracking;

/// <summary>Two desks' frames as one spread: the left half of one beside the right half of the other.</summary>
internal static class SpreadFrame
{
    public static ImageData SideBySide(ImageData left, ImageData right)
    {
        var result = new ImageData(left.Width, left.Height);
        var half = left.Stride / 2;
        for (var y = 0; y < left.Height; y++)
        {
            Array.Copy(left.Rgba, y * left.Stride, result.Rgba, y * left.Stride, half);
            Array.Copy(right.Rgba, y * left.Stride + half, result.Rgba, y * left.Stride + half, left.Stride - half);
        }
        return result;
    }
}

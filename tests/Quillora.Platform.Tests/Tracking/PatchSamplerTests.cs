using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

/// <summary>
/// The warped patches that verification and re-anchoring compare with the live frame: the stepped, in-place sampling
/// must give the pixels of plain bilinear sampling with the page's edge pixels repeated outside it.
/// </summary>
public sealed class PatchSamplerTests(TrackingFixture book) : IClassFixture<TrackingFixture>
{
    private const int Cell = 29;

    [Theory]
    [InlineData("inside the page", 120, 140)]
    [InlineData("over the left and top edges", -10, -12)]
    [InlineData("over the right and bottom edges", 300, 460)]
    [InlineData("beyond the page", 900, 900)]
    public void WarpGivesBilinearSamplesWithTheEdgeRepeated(string where, int fx, int fy)
    {
        using var setup = FeatureSetup.CreateStandard();
        var reference = ReferenceFeatures.Compute(book.Pages[0].Image, setup);
        // Frame to reference: a slight turn, shrink and perspective, as a page held at a tilt gives.
        double[] toReference = [0.93, 0.07, 4.5, -0.05, 0.97, 2.25, 0.00012, -0.00008, 1];
        const int mosaicWidth = 2 * Cell;
        var mosaic = new byte[mosaicWidth * Cell];

        PatchSampler.Warp(reference, toReference, fx, fy, Cell, mosaic, mosaicWidth, Cell, 0);

        var w = reference.Gray.Width;
        var h = reference.Gray.Height;
        var worst = 0;
        for (var y = 0; y < Cell; y++)
            for (var x = 0; x < Cell; x++)
            {
                double px = fx + x, py = fy + y;
                var s = toReference[6] * px + toReference[7] * py + toReference[8];
                var u = Math.Clamp((toReference[0] * px + toReference[1] * py + toReference[2]) / s, 0, w - 1);
                var v = Math.Clamp((toReference[3] * px + toReference[4] * py + toReference[5]) / s, 0, h - 1);
                var x0 = Math.Min((int)u, w - 2);
                var y0 = Math.Min((int)v, h - 2);
                double P(int i, int j) => reference.GrayPixels[(y0 + j) * w + x0 + i];
                var top = P(0, 0) + (P(1, 0) - P(0, 0)) * (u - x0);
                var bottom = P(0, 1) + (P(1, 1) - P(0, 1)) * (u - x0);
                var expected = (int)(top + (bottom - top) * (v - y0) + 0.5);
                worst = Math.Max(worst, Math.Abs(mosaic[y * mosaicWidth + Cell + x] - expected));
            }
        Assert.True(worst <= 1, $"{where}: a pixel is {worst} grey levels off");
        // The cell beside it is left as it was.
        Assert.All(Enumerable.Range(0, Cell).SelectMany(y => mosaic.Skip(y * mosaicWidth).Take(Cell)), b => Assert.Equal(0, b));
    }
}

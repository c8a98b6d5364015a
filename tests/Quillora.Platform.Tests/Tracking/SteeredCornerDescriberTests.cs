/*
 * Checks the keypoint describer, its disc moments and the triangle smoothing against results
 * reached another way: a turned copy, a cloned region, the plain loop, or the filter written out.
 * The describer tests draw a grey page through PageGray and call Describe, which returns the
 * keypoints and fills a Mat with one descriptor row for each, in the same order. Row i therefore
 * belongs to keypoint i, and Hamming relies on that when it compares two rows. The moment and
 * smoothing tests work on raw pixel arrays instead. Seeds are fixed, so a failure repeats.
 */
using System.Numerics;
using OpenCvSharp;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

/// <summary>
/// Our own keypoints and binary descriptors: a page turned in the image must give the same descriptors at the same
/// places (the orientation and the steering of the tests agree), and the vectorised disc moments must be the plain ones.
/// </summary>
public sealed class SteeredCornerDescriberTests
{
    [Theory]
    [InlineData(RotateFlags.Rotate90Clockwise, 90)]
    [InlineData(RotateFlags.Rotate180, 180)]
    [InlineData(RotateFlags.Rotate90Counterclockwise, 270)]
    public void ATurnedPageGivesTheSameDescriptorsAtTheTurnedPlaces(RotateFlags turn, float degrees)
    {
        using var page = PageGray(1001);
        using var turned = new Mat();
        Cv2.Rotate(page, turned, turn);
        using var describer = new SteeredCornerDescriber(FeatureSetup.FrameFeatureCount, FeatureSetup.PyramidScale, 1, FeatureSetup.FrameCornerThreshold, harrisRanked: false);
        using var before = new Mat();
        using var after = new Mat();
        var a = describer.Describe(page, before);
        var b = describer.Describe(turned, after);
        // Looks up a keypoint of the turned page by its rounded pixel. ToDictionary throws on a
        // repeated key, so two keypoints on one pixel would fail the test here; the describer is
        // built with a single pyramid level.
        var at = b.Select((k, i) => (Key: ((int)Math.Round(k.Pt.X), (int)Math.Round(k.Pt.Y)), Index: i)).ToDictionary(p => p.Key, p => p.Index);

        var distances = new List<int>();
        var turnErrors = new List<float>();
        for (var i = 0; i < a.Length; i++)
        {
            var (x, y) = ((int)Math.Round(a[i].Pt.X), (int)Math.Round(a[i].Pt.Y));
            // Where the pixel lands after the turn, in zero-based coordinates. On a page of 480
            // rows a clockwise quarter turn takes (10, 20) to (459, 10), because the old bottom
            // row becomes the left column.
            var moved = turn switch
            {
                RotateFlags.Rotate90Clockwise => (page.Rows - 1 - y, x),
                RotateFlags.Rotate180 => (page.Cols - 1 - x, page.Rows - 1 - y),
                _ => (y, page.Cols - 1 - x),
            };
            // A keypoint missing at its turned place is passed over here; the count below limits
            // how many may be.
            if (!at.TryGetValue(moved, out var j)) continue;
            distances.Add(Hamming(before, i, after, j));
            // Wraps the error around the circle before taking its size: 350° turned by 90° and
            // read as 80° gives (80 - 350 - 90 + 540) % 360 - 180 = 0, not 360.
            turnErrors.Add(Math.Abs((b[j].Angle - a[i].Angle - degrees + 540) % 360 - 180));
        }

        // Must come before the medians, which would mean little on a few matches and would index
        // an empty list on none.
        Assert.True(distances.Count > a.Length / 2, $"only {distances.Count} of {a.Length} keypoints found again at their turned places");
        distances.Sort();
        turnErrors.Sort();
        Assert.True(turnErrors[turnErrors.Count / 2] < 1, $"median turn error {turnErrors[turnErrors.Count / 2]}°");
        // Unrelated descriptors differ in about 128 of 256 bits; the same patch turned by the pattern's steps in a few.
        Assert.True(distances[distances.Count / 2] <= 16, $"median distance {distances[distances.Count / 2]} bits");
    }

    [Theory]
    [InlineData(FeatureSetup.FrameFeatureCount, 5, false)]
    [InlineData(FeatureSetup.ReferenceFeatureCount, 8, true)]
    public void KeypointsStayClearOfTheEdgesAndWithinTheCount(int count, int levels, bool harris)
    {
        using var page = PageGray(1002);
        using var describer = new SteeredCornerDescriber(count, FeatureSetup.PyramidScale, levels, FeatureSetup.CornerThreshold, harris);
        using var descriptors = new Mat();
        var keyPoints = describer.Describe(page, descriptors);

        Assert.InRange(keyPoints.Length, count / 2, count);
        Assert.Equal(keyPoints.Length, descriptors.Rows);
        // 32 bytes a row are the 256 bits of one descriptor.
        Assert.Equal(32, descriptors.Cols);
        foreach (var k in keyPoints)
        {
            // A keypoint of octave n is found in a picture shrunk n times, so the border kept
            // there is wider in page pixels: at a scale of 1.2, octave 2 keeps 1.44 times Border.
            // The one taken off leaves room for rounding.
            var margin = SteeredCornerDescriber.Border * MathF.Pow(FeatureSetup.PyramidScale, k.Octave) - 1;
            Assert.InRange(k.Pt.X, margin - 1, page.Cols - margin);
            Assert.InRange(k.Pt.Y, margin - 1, page.Rows - margin);
            Assert.InRange(k.Angle, 0, 360);
        }
        // Octaves count from zero, so five levels must reach octave 4; without this a describer
        // that used only the lower levels would pass.
        Assert.Contains(keyPoints, k => k.Octave == levels - 1);
    }

    [Fact]
    public void PartOfAnImageIsDescribedAsTheSamePixelsCopiedOut()
    {
        using var page = PageGray(1003);
        var region = new Rect(37, 21, 300, 260);
        // A view into the page: its rows are 300 pixels wide but lie a whole page row apart. Code
        // that took the width for the row step would read wrong pixels here and right ones in the
        // clone.
        using var part = new Mat(page, region);
        using var copy = part.Clone();
        using var describer = new SteeredCornerDescriber(400, FeatureSetup.PyramidScale, 3, FeatureSetup.FrameCornerThreshold, harrisRanked: false);
        using var fromPart = new Mat();
        using var fromCopy = new Mat();
        var a = describer.Describe(part, fromPart);
        var b = describer.Describe(copy, fromCopy);

        Assert.Equal(b.Select(k => (k.Pt, k.Angle)), a.Select(k => (k.Pt, k.Angle)));
        Assert.Equal(0, Cv2.Norm(fromPart, fromCopy, NormTypes.L1));
    }

    [Fact]
    public void VectorisedDiscMomentsAreThePlainOnes()
    {
        var random = new Random(7);
        var pixels = new byte[64 * 64];
        // Full white gives the largest sums, which would show an overflow in narrow vector lanes;
        // noise and a left-to-right ramp (0 to 252) give uneven moments.
        foreach (var fill in new Func<int, byte>[] { _ => 255, _ => (byte)random.Next(256), i => (byte)(i % 64 * 4) })
        {
            for (var i = 0; i < pixels.Length; i++) pixels[i] = fill(i);
            // Centres run from 16 to at most 46, which leaves 16 pixels or more on each side for
            // the disc within the 64 by 64 picture.
            for (var y = 16; y < 48; y += 5)
                for (var x = 16; x < 48; x += 7)
                    Assert.Equal(SteeredCornerDescriber.DiscMomentsAt(pixels, y * 64 + x, 64, wide: false), SteeredCornerDescriber.DiscMomentsAt(pixels, y * 64 + x, 64, wide: true));
        }
    }

    [Theory]
    [InlineData(24, 9)]
    [InlineData(77, 40)]
    [InlineData(640, 31)]
    public void TheSmoothingIsTheTriangleOfTwoFivePixelBoxes(int width, int height)
    {
        var random = new Random(width * height);
        using var image = new Mat(height, width, MatType.CV_8UC1);
        var pixels = new byte[width * height];
        random.NextBytes(pixels);
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, image.Data, pixels.Length);
        // The weights add up to 25 each way, 625 in all, so over eight a white area gives about
        // 19922, which fits a ushort.
        var smooth = new ushort[width * height];
        TriangleSmoothing.Apply(image, smooth);

        var worst = 0.0;
        for (var y = TriangleSmoothing.Margin; y < height - TriangleSmoothing.Margin; y++)
            for (var x = TriangleSmoothing.Margin; x < width - TriangleSmoothing.Margin; x++)
            {
                // The same filter written out: weights 1 2 3 4 5 4 3 2 1 each way, the sum over eight.
                double sum = 0;
                for (var dy = -4; dy <= 4; dy++)
                    for (var dx = -4; dx <= 4; dx++)
                        sum += (5 - Math.Abs(dy)) * (5 - Math.Abs(dx)) * pixels[(y + dy) * width + x + dx];
                worst = Math.Max(worst, Math.Abs(sum / 8 - smooth[y * width + x]));
            }
        // Each of the 25 first-pass sums loses under one by the division by 8 before the second.
        Assert.InRange(worst, 0, 5);
    }

    /// <summary>
    /// The caller owns the returned Mat and must dispose it; the colour Mat is released here once
    /// the grey one is written.
    /// </summary>
    private static Mat PageGray(int seed)
    {
        var image = ProceduralPage.Create(seed);
        using var rgba = Mat.FromPixelData(image.Height, image.Width, MatType.CV_8UC4, image.Rgba);
        var gray = new Mat();
        Cv2.CvtColor(rgba, gray, ColorConversionCodes.RGBA2GRAY);
        return gray;
    }

    private static int Hamming(Mat a, int row, Mat b, int other)
    {
        var d = 0;
        var cols = a.Cols;
        // XOR leaves a one where the two bytes differ and PopCount adds those up: 1100 against
        // 1010 leaves 0110, two bits.
        for (var c = 0; c < cols; c++) d += BitOperations.PopCount((uint)(a.At<byte>(row, c) ^ b.At<byte>(other, c)));
        return d;
    }
}

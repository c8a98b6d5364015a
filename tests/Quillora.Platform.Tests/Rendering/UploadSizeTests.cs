using Quillora.Platform.Media;
using Quillora.Platform.Rendering;

namespace Quillora.Platform.Tests.Rendering;

public sealed class UploadSizeTests
{
    [Theory]
    // A print-size cover drawn as a thumbnail, drawn full screen, drawn larger than itself.
    [InlineData(1024, 1448, 160f, 226f, 0, 4)]
    [InlineData(1024, 1448, 540f, 960f, 0, 1)]
    [InlineData(1024, 1448, 4000f, 4000f, 0, 1)]
    // Both sides must stay large enough: a wide, short drawing of a tall picture.
    [InlineData(1024, 1448, 100f, 700f, 0, 2)]
    // The cap shrinks even a picture drawn large, and nothing is drawn as less than a pixel.
    [InlineData(2480, 3508, 2480f, 3508f, 1920, 2)]
    [InlineData(512, 724, 512f, 724f, 1024, 1)]
    [InlineData(8, 8, 0f, 0f, 0, 8)]
    public void Divisor_keeps_the_drawn_size_and_the_cap(int width, int height, float neededWidth, float neededHeight, int cap, int expected)
        => Assert.Equal(expected, UploadSize.Divisor(width, height, neededWidth, neededHeight, cap));

    [Fact]
    public void Shrink_averages_blocks_and_keeps_partial_ones()
    {
        // 3×1 picture halved: block (0,1) averages, the last column is a block of its own.
        var source = new ImageData(3, 1, [10, 20, 30, 255, 30, 40, 50, 255, 200, 100, 0, 255]);
        var result = UploadSize.Shrink(source, 2);
        Assert.Equal((2, 1), (result.Width, result.Height));
        Assert.Equal(new byte[] { 20, 30, 40, 255, 200, 100, 0, 255 }, result.Rgba);
    }

    [Fact]
    public void Shrink_weights_colours_by_alpha_so_transparent_black_does_not_darken_edges()
    {
        // A red pixel beside a fully transparent black one: the average is half-transparent red, not dark red.
        var source = new ImageData(2, 1, [255, 0, 0, 255, 0, 0, 0, 0]);
        var result = UploadSize.Shrink(source, 2);
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, result.Rgba);
        var clear = UploadSize.Shrink(new ImageData(2, 2), 2);
        Assert.Equal(new byte[4], clear.Rgba);
    }

    [Fact]
    public void Shrink_by_one_is_the_same_picture()
    {
        var source = new ImageData(2, 2);
        Assert.Same(source, UploadSize.Shrink(source, 1));
    }
}

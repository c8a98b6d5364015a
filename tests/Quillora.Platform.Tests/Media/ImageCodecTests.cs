/*
 * Tests PNG writing and PNG and JPEG reading, with pixels held as four bytes each in R, G, B, A
 * order. Pictures go through our own encoder and decoder, and also through ffmpeg in each
 * direction, so a mistake shared by our two halves would still show. PNG must match byte for byte,
 * while JPEG gets a tolerance. Damaged input has to end in a MediaLoadException carrying the given
 * name.
 */
using System.Buffers.Binary;
using Quillora.Platform.Media;

namespace Quillora.Platform.Tests.Media;

public sealed class ImageCodecTests : IClassFixture<MediaScratch>
{
    /// <summary>JPEG is lossy; a flat colour comes back within a few levels.</summary>
    private const int JpegTolerance = 8;
    private readonly MediaScratch _scratch;

    public ImageCodecTests(MediaScratch scratch) => _scratch = scratch;

    /// <summary>A picture whose every pixel differs from its neighbours, with varied alpha, so each filter type gets used.</summary>
    private static ImageData Pattern(int width, int height)
    {
        var image = new ImageData(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                // Red rises from 0 at the left to 255 at the right: with width 7, x = 3 gives 765
                // / 6 = 127. Math.Max avoids dividing by zero when the picture is one pixel wide;
                // green does the same by height.
                image.Rgba[i] = (byte)(x * 255 / Math.Max(1, width - 1));
                image.Rgba[i + 1] = (byte)(y * 255 / Math.Max(1, height - 1));
                // Blue wraps at 256 through the cast: x = 7, y = 3 gives 268, stored as 12.
                image.Rgba[i + 2] = (byte)(x * 31 + y * 17);
                // Alpha also wraps in the larger picture: at x = 63, y = 47 it is 255 - 330 = -75,
                // stored as 181.
                image.Rgba[i + 3] = (byte)(255 - (x + y) * 3);
            }
        return image;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 48)]
    public void PngRoundTripKeepsEveryByte(int width, int height)
    {
        var image = Pattern(width, height);
        // PathOf only joins names and nothing here creates "shots", so SavePng has to make the
        // folder itself.
        var path = _scratch.PathOf($"shots/round-{width}x{height}.png");

        ImageEncoder.SavePng(image, path);
        var back = ImageDecoder.Load(path);

        Assert.Equal((width, height), (back.Width, back.Height));
        Assert.Equal(image.Rgba, back.Rgba);
        // A finished save must leave no "*.partial" file beside the picture.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.partial"));
    }

    [Fact]
    public void PngWeWriteReadsTheSameInFfmpeg()
    {
        var image = Pattern(33, 20);
        var path = _scratch.PathOf("for-ffmpeg.png");
        ImageEncoder.SavePng(image, path);

        // Raw RGBA sent to standard output has no header, so the result is just 33 × 20 × 4 = 2640
        // bytes, in the same layout as Rgba.
        var pixels = MediaScratch.Run("ffmpeg", ["-nostdin", "-v", "error", "-i", path, "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);

        Assert.Equal(image.Rgba, pixels);
    }

    [Theory]
    [InlineData("png", "red", 255, 0, 0)]
    [InlineData("png", "0x3366CC", 0x33, 0x66, 0xCC)]
    [InlineData("jpg", "red", 255, 0, 0)]
    [InlineData("jpg", "0x3366CC", 0x33, 0x66, 0xCC)]
    public void PngAndJpegFromFfmpegDecodeToTheirColour(string extension, string colour, int r, int g, int b)
    {
        // The colour source renders straight into RGB for PNG, so the file holds the exact colour.
        var source = extension == "png" ? $"color=c={colour}:size=40x30,format=rgb24" : $"color=c={colour}:size=40x30";
        // For JPEG, yuvj444p keeps colour at full resolution and "-q:v 1" asks for high quality,
        // which keeps the loss within the tolerance.
        var path = _scratch.Ffmpeg($"flat-{colour}.{extension}", "-f", "lavfi", "-i", source, "-frames:v", "1",
            "-pix_fmt", extension == "png" ? "rgb24" : "yuvj444p", "-q:v", "1");

        var image = ImageDecoder.Load(File.ReadAllBytes(path), "flat");

        Assert.Equal((40, 30), (image.Width, image.Height));
        // Row 15, column 20 of a 40-pixel-wide picture is pixel 620, whose red byte is at 2480.
        var centre = (15 * 40 + 20) * 4;
        var tolerance = extension == "png" ? 0 : JpegTolerance;
        Assert.InRange(image.Rgba[centre], r - tolerance, r + tolerance);
        Assert.InRange(image.Rgba[centre + 1], g - tolerance, g + tolerance);
        Assert.InRange(image.Rgba[centre + 2], b - tolerance, b + tolerance);
        // Neither source has alpha, so the decoder must fill it in as opaque.
        Assert.Equal(255, image.Rgba[centre + 3]);
    }

    [Fact]
    public void SavingOverAnExistingPictureReplacesIt()
    {
        var path = _scratch.PathOf("replace.png");
        ImageEncoder.SavePng(Pattern(4, 4), path);

        // The new width differs from the old one, so reading 4 back would mean the first picture
        // was still there.
        ImageEncoder.SavePng(Pattern(9, 2), path);

        Assert.Equal(9, ImageDecoder.Load(path).Width);
    }

    private static byte[] PngClaiming(int width, int height)
    {
        // Only the claimed size changes; the pixel data remains that of a 1x1 picture. At
        // 100000x100000 the RGBA buffer would need 40 billion bytes, more than an int can count,
        // so the claim has to be refused before allocating.
        var png = ImageEncoder.EncodePng(new ImageData(1, 1));
        // IHDR's width and height sit right after the signature, the chunk length and its type.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    /// <summary>
    /// The cut PNG keeps 40 bytes: 8 of signature, 25 of IHDR chunk and 7 of the next chunk, so its
    /// size is readable but its pixels are not.
    /// </summary>
    public static TheoryData<string, byte[]> BadImages => new()
    {
        { "empty", [] },
        { "text", "not a picture at all"u8.ToArray() },
        { "bmp, which content never uses", "BM"u8.ToArray().Concat(new byte[60]).ToArray() },
        { "png cut after its header", ImageEncoder.EncodePng(new ImageData(8, 8))[..40] },
        { "png claiming 100000x100000", PngClaiming(100_000, 100_000) },
        // Both JPEG cases once made the stb decoder spin forever reading past the end of its header.
        { "jpeg marker then noise", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0 }.Concat(Enumerable.Repeat((byte)0x55, 200)).ToArray() },
        { "jpeg cut inside its header", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00 } },
        { "jpeg without a frame header", new byte[] { 0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x02, 0x11, 0x22, 0xFF, 0xD9 } },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void DamagedImageGivesOurErrorNamingIt(string name, byte[] bytes)
    {
        var error = Assert.Throws<MediaLoadException>(() => ImageDecoder.Load(bytes, name));

        Assert.Equal(name, error.FileName);
        Assert.Contains(name, error.Message);
    }
}

/*
 * Exercises the QR reader on generated pictures instead of photographs. QrPictures draws a known
 * text as pixels, the decoder gets them as RGBA or as one luminance byte a pixel, and the result
 * must be that text, or null where no code is shown. One test also follows the decoded viewer
 * address through QRCodeScanner back to the profile payload. Pictures use fixed seeds, so a
 * failure can be repeated.
 */
using Quillora.Platform.Device;
using Quillora.Platform.Media;
using Veltro.Cardboard;

namespace Quillora.Tests.Vr;

public class QrCodeDecoderTests
{
    // A viewer address of the kind printed on headsets, carrying the profile in URL-safe base64.
    private static readonly string ViewerAddress =
        "https://viewer.example/cfg?p=" + CardboardPayload.DefaultPayload.TrimEnd('=').Replace('+', '-').Replace('/', '_');

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, false)]
    [InlineData(2, false, false)]
    [InlineData(3, false, false)]
    [InlineData(0, true, false)]
    [InlineData(1, true, false)]
    [InlineData(0, false, true)]   // rows bottom first, as the camera's pixel read hands them over
    [InlineData(3, true, true)]
    public void GeneratedCodeIsReadTurnedInvertedOrFlipped(int quarterTurns, bool inverted, bool rowsReversed)
    {
        var picture = QrPictures.Render(ViewerAddress, 336, 336, 4, quarterTurns, inverted, rowsReversed);

        Assert.Equal(ViewerAddress, new QrCodeDecoder().Decode(picture));
    }

    [Fact]
    public void CodeInTheScannedSquareOfACameraFrameIsRead()
    {
        var frame = QrPictures.Render(ViewerAddress, 640, 480, 4);
        var (x, y, side) = QRCodeScanner.ScanSquare(640, 480, 0.7f);
        var square = new ImageData(side, side);
        // The two images have different strides: a frame row is 640 * 4 bytes and a square row
        // side * 4, so the crop has to be copied row by row.
        for (var row = 0; row < side; row++)
            Array.Copy(frame.Rgba, ((y + row) * 640 + x) * 4, square.Rgba, row * side * 4, side * 4);

        var text = new QrCodeDecoder().Decode(square);

        Assert.Equal(ViewerAddress, text);
        // The address holds the payload without padding and with '-' and '_', so equality with
        // DefaultPayload holds only if these steps restore the standard base64 form.
        var payload = QRCodeScanner.FixPayload(QRCodeScanner.PayloadFromAddress(QRCodeScanner.ModernUrl(text!))!);
        Assert.Equal(CardboardPayload.DefaultPayload, payload);
    }

    [Fact]
    public void LuminanceBufferIsReadLikeColour()
    {
        var picture = QrPictures.Render("viewer.example/short", 200, 160, 5, quarterTurns: 1);

        Assert.Equal("viewer.example/short", new QrCodeDecoder().DecodeLuminance(QrPictures.Luminance(picture), 200, 160));
    }

    [Fact]
    public void OneDecoderReadsFramesOfChangingSizeAndContent()
    {
        // The decoder is shared on purpose: anything kept from the 300-pixel frame would show up
        // as a wrong answer for the blank or the 250-pixel one.
        var decoder = new QrCodeDecoder();

        Assert.Equal("first", decoder.Decode(QrPictures.Render("first", 300, 300, 4)));
        Assert.Null(decoder.Decode(new ImageData(300, 300)));
        Assert.Equal("second", decoder.Decode(QrPictures.Render("second", 250, 250, 4, inverted: true)));
        Assert.Equal("first", decoder.Decode(QrPictures.Render("first", 300, 300, 4, quarterTurns: 2)));
    }

    [Fact]
    public void NoiseAndBlankFramesGiveNothing()
    {
        var decoder = new QrCodeDecoder();
        var random = new Random(3);
        var noise = new ImageData(336, 336);
        random.NextBytes(noise.Rgba);

        Assert.Null(decoder.Decode(noise));
        Assert.Null(decoder.Decode(new ImageData(1, 1)));
        Assert.Null(decoder.DecodeLuminance(new byte[336 * 336], 336, 336));
    }

    [Fact]
    public void TransparentPixelsCountAsWhitePaper()
    {
        // Dark modules opaque, light ones fully transparent (black RGB): read as a normal code on white.
        var picture = QrPictures.Render("transparent", 200, 200, 5);
        for (var p = 0; p < picture.Rgba.Length; p += 4)
        {
            // Red is 18 to 42 on dark modules, 213 to 237 on light ones and 138 to 162 on the
            // surround, so 100 separates ink from the rest.
            if (picture.Rgba[p] > 100) picture.Rgba[p] = picture.Rgba[p + 1] = picture.Rgba[p + 2] = picture.Rgba[p + 3] = 0;
        }

        Assert.Equal("transparent", new QrCodeDecoder().Decode(picture));
    }

    [Fact]
    public void BufferOfTheWrongSizeIsRefused()
    {
        var decoder = new QrCodeDecoder();

        // Ten by ten RGBA needs 400 bytes; 100 would fit luminance only, and 99 is one short of
        // that.
        Assert.Throws<ArgumentException>(() => decoder.Decode(new byte[100], 10, 10));
        Assert.Throws<ArgumentException>(() => decoder.DecodeLuminance(new byte[99], 10, 10));
        // An empty buffer does match a size of 0 by 0, so the refusal must come from the
        // dimensions themselves.
        Assert.Throws<ArgumentOutOfRangeException>(() => decoder.Decode([], 0, 0));
    }
}

/*
 * Checks the pure text and geometry steps of QRCodeScanner, without a camera or a network. A
 * code's text becomes an address through ModernUrl or AddressOfCode, PayloadFromAddress cuts the
 * profile out of it, and FixPayload turns that into standard Base64 for CardboardPayload.
 * ScanSquare is separate and picks the part of the camera picture to decode.
 */
using Veltro.Cardboard;

namespace Quillora.Tests.Vr;

public class QRCodeScannerPayloadTests
{
    [Theory]
    [InlineData("viewer.example/cfg?p=abc", "https://viewer.example/cfg?p=abc")]
    [InlineData("short.example/x1y2", "https://short.example/x1y2")]
    [InlineData("", "https://")]
    [InlineData("http://viewer.example/a", "http://viewer.example/a")]
    [InlineData("https://viewer.example/a", "https://viewer.example/a")]
    [InlineData("see http://viewer.example", "see http://viewer.example")]   // anywhere, not only at the start
    [InlineData("HTTP://viewer.example", "https://HTTP://viewer.example")] // the test is case-sensitive
    public void ModernUrlAddsHttpsOnlyWhenNoSchemeIsPresent(string text, string address)
    {
        Assert.Equal(address, QRCodeScanner.ModernUrl(text));
    }

    /// <summary>
    /// Only a text with a single leading slash and something after it goes to the content server.
    /// The server's own path is kept, so "/quillora/" stays in front of "v/demo". The other texts
    /// get the same treatment as in ModernUrl.
    /// </summary>
    [Theory]
    [InlineData("/v/demo", "http://127.0.0.1:42797/", "http://127.0.0.1:42797/v/demo")]
    [InlineData("/v/demo", "https://cdn.example/quillora/", "https://cdn.example/quillora/v/demo")]
    [InlineData("/", "http://127.0.0.1:8080/", "https:///")]
    [InlineData("//viewer.example/x", "http://127.0.0.1:8080/", "https:////viewer.example/x")]
    [InlineData("v/demo", "http://127.0.0.1:8080/", "https://v/demo")]
    [InlineData("http://viewer.example/v/demo", "http://127.0.0.1:8080/", "http://viewer.example/v/demo")]
    public void ACodeThatIsAPathAloneNamesTheAppsContentServer(string text, string contentServer, string address)
    {
        Assert.Equal(address, QRCodeScanner.AddressOfCode(text, new Uri(contentServer)));
    }

    /// <summary>
    /// Base64 comes in groups of four characters, so 10 characters need two "=", 11 need one and 12
    /// need none. Then "-" becomes "+" and "_" becomes "/".
    /// </summary>
    [Theory]
    [InlineData("abcdefghij", "abcdefghij==")]
    [InlineData("abcdefghijk", "abcdefghijk=")]
    [InlineData("abcdefghijkl", "abcdefghijkl")]
    [InlineData("a-b_c-d_", "a+b/c+d/")]
    [InlineData("-_-", "+/+=")]
    [InlineData("", "")]
    public void FixPayloadPadsAndRestoresTheStandardAlphabet(string urlSafe, string standard)
    {
        Assert.Equal(standard, QRCodeScanner.FixPayload(urlSafe));
    }

    [Theory]
    [InlineData("https://viewer.example/cfg?p=AbC-_", "AbC-_")]
    [InlineData("https://viewer.example/cfg?p=AbC&x=1", "AbC&x=1")]        // later parameters stay attached
    [InlineData("https://viewer.example/cfg?p=a?p=b", "a?p=b")]            // the first marker counts
    [InlineData("https://viewer.example/cfg?x=1&p=AbC", null)]            // p must be the first parameter
    [InlineData("https://viewer.example/cfg", null)]
    public void PayloadIsTheRestOfTheAddressAfterTheMarker(string address, string? payload)
    {
        Assert.Equal(payload, QRCodeScanner.PayloadFromAddress(address));
    }

    [Fact]
    public void UrlSafePayloadOfAViewerAddressBecomesTheProfile()
    {
        // This is the reverse of FixPayload: it drops the padding and swaps in the two characters
        // that are safe in an address.
        var urlSafe = CardboardPayload.DefaultPayload.TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var address = QRCodeScanner.ModernUrl("viewer.example/v1?p=" + urlSafe);

        // PayloadFromAddress returns null when the marker is missing. Here the address was built
        // with it, so the null check is waived.
        var payload = QRCodeScanner.FixPayload(QRCodeScanner.PayloadFromAddress(address)!);

        Assert.Equal(CardboardPayload.DefaultPayload, payload);
        Assert.True(CardboardPayload.TryDecode(payload, out _));
        // With a further parameter attached the payload no longer decodes.
        Assert.False(CardboardPayload.TryDecode(QRCodeScanner.FixPayload(urlSafe + "&utm=qr"), out _));
    }

    /// <summary>
    /// The side is the area share of the shorter edge, and the rest is split evenly. For 640 × 480,
    /// 0.7 × 480 = 336, x = (640 - 336) / 2 = 152 and y = (480 - 336) / 2 = 72.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 0.7f, 152, 72, 336)]
    [InlineData(480, 640, 0.7f, 72, 152, 336)]
    [InlineData(1280, 720, 0.7f, 388, 108, 504)]
    [InlineData(100, 100, 1f, 0, 0, 100)]
    public void ScanSquareIsCentredOnTheShorterSide(int width, int height, float area, int x, int y, int side)
    {
        Assert.Equal((x, y, side), QRCodeScanner.ScanSquare(width, height, area));
    }
}

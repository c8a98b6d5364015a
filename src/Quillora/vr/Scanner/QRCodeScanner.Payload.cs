namespace Veltro.Cardboard;

/// <summary>
/// The viewer QR scanner's engine-free steps: the address and payload repairs and the scanned square.
/// (The component's own part declares its base and its engine calls.)
/// </summary>
public sealed partial class QRCodeScanner
{
    // Marks the profile payload in a resolved viewer address; it must be the first query parameter.
    private const string PayloadMarker = "?p=";

    /// <summary>The address to request for a decoded code's text: unchanged when it holds "http://" or "https://" anywhere, else with "https://" put before it.</summary>
    public static string ModernUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return url.Contains("http://", StringComparison.Ordinal) || url.Contains("https://", StringComparison.Ordinal)
            ? url
            : "https://" + url;
    }

    /// <summary>
    /// The address to resolve for a decoded code's text. A text starting with a single "/" is a path on the app's
    /// content server (the library's demo card holds one, so it resolves whatever port or host that server has);
    /// any other text goes through <see cref="ModernUrl"/>.
    /// </summary>
    public static string AddressOfCode(string text, Uri contentServer)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(contentServer);
        if (text.Length > 1 && text[0] == '/' && text[1] != '/' && Uri.TryCreate(contentServer, text[1..], out var onServer))
            return onServer.AbsoluteUri;
        return ModernUrl(text);
    }

    /// <summary>A URL-safe base64 payload in the standard form: "=" padding to a multiple of four, "-" to "+", "_" to "/".</summary>
    public static string FixPayload(string payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        var remainder = payload.Length % 4;
        if (remainder != 0) payload += new string('=', 4 - remainder);
        return payload.Replace('-', '+').Replace('_', '/');
    }

    /// <summary>The part of a resolved address after its first "?p=", to its end (so later parameters stay attached); null when it has none.</summary>
    public static string? PayloadFromAddress(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var at = address.IndexOf(PayloadMarker, StringComparison.Ordinal);
        return at < 0 ? null : address[(at + PayloadMarker.Length)..];
    }

    /// <summary>
    /// The square of the camera picture handed to the decoder: centred, side <paramref name="areaPercentSize"/> of the
    /// shorter side, corner and side truncated to whole pixels (640 × 480 at 0.7 gives side 336 at (152, 72)).
    /// </summary>
    public static (int X, int Y, int Side) ScanSquare(int width, int height, float areaPercentSize)
    {
        var m = Math.Min(width, height);
        var half = areaPercentSize * m * 0.5f;
        return ((int)(width * 0.5f - half), (int)(height * 0.5f - half), (int)(areaPercentSize * m));
    }
}

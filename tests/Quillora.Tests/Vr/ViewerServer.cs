/*
 * Puts one viewer payload file in a temporary folder and runs the content server over it; disposal
 * stops the server, then deletes the folder. Addresses can be read only between those two steps.
 */
using Quillora.ContentServer;
using Veltro.Cardboard;

namespace Quillora.Tests.Vr;

/// <summary>The content server on loopback with one demo viewer, "/v/demo", whose profile differs from the default.</summary>
public sealed class ViewerServer : IAsyncLifetime
{
    private ContentServerHost? _host;

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "quillora-viewers-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>The demo viewer's payload (standard base64).</summary>
    public static string DemoPayload { get; } = MakeDemoPayload();

    /// <summary>
    /// Throws until InitializeAsync has stored the host, and so does DemoCode, which builds on it.
    /// </summary>
    public Uri Address => _host?.BaseAddress ?? throw new InvalidOperationException("not started");

    /// <summary>The address a demo viewer's QR code holds.</summary>
    public string DemoCode => new Uri(Address, "v/demo").AbsoluteUri;

    public async ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Root, "viewers"));
        // The file's base name matches the last segment of DemoCode, so rename both together.
        File.WriteAllText(Path.Combine(Root, "viewers", "demo.txt"), DemoPayload);
        _host = await ContentServerHost.StartAsync(new ContentServerOptions { Root = Root });
    }

    public async ValueTask DisposeAsync()
    {
        // The host is still null if start-up failed, yet the folder must go.
        if (_host is not null) await _host.DisposeAsync();
        Directory.Delete(Root, true);
    }

    private static string MakeDemoPayload()
    {
        // Starting from the decoded default keeps every field not set below at its default.
        var p = CardboardPayload.Decode(CardboardPayload.DefaultPayload);
        p.Vendor = "Demo Viewer";
        p.Model = "Quillora demo";
        p.InterLensDistance = 0.064f;
        p.ScreenToLensDistance = 0.042f;
        // Add appends, so the default's coefficients must go first.
        p.DistortionCoefficients.Clear();
        p.DistortionCoefficients.Add([0.25f, 0.08f]);
        return CardboardPayload.Encode(p);
    }
}

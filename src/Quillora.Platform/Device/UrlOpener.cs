using System.Diagnostics;
using Quillora.Platform.Engine;

namespace Quillora.Platform.Device;

/// <summary>
/// Opens web addresses with the platform's opener (xdg-open, open, or the shell association on Windows). The address
/// is passed as one argument, never through a shell, and only http and https addresses are opened.
/// </summary>
public sealed class UrlOpener
{
    /// <summary>When set, addresses go here instead of the platform opener (tests, headless runs).</summary>
    public Action<Uri>? Override { get; set; }

    /// <summary>Addresses opened so far, in order.</summary>
    public List<Uri> Opened { get; } = new();

    /// <summary>Opens the address; returns false (with a warning) when it is not a web address or cannot be opened.</summary>
    public bool Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"not opening \"{address}\": only web addresses are opened");
            return false;
        }
        Opened.Add(uri);
        if (Override is not null)
        {
            Override(uri);
            return true;
        }
        try
        {
            var info = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"cannot open \"{uri.AbsoluteUri}\": {e.Message}");
            return false;
        }
    }
}

namespace Quillora.Platform.Web;

/// <summary>Limits applied to every request of a <see cref="WebRequester"/>.</summary>
public sealed class WebRequestSettings
{
    /// <summary>Longest wait for the server at any step (connecting, the answer, each piece of the body).</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Redirects followed before the request fails, so a redirect loop ends.</summary>
    public int MaxRedirects { get; init; } = 10;

    /// <summary>
    /// When set, a redirect may lead only to addresses under this base (same scheme, host, port and path prefix): a
    /// content server, hostile or misconfigured, cannot send the app to fetch from anywhere else.
    /// </summary>
    public Uri? RedirectsWithin { get; init; }

    /// <summary>Largest body kept in memory; a larger one fails rather than exhausting memory.</summary>
    public long MaxMemoryBytes { get; init; } = 256L * 1024 * 1024;
}

namespace Quillora.ContentServer;

/// <summary>How a content server is started: what it serves, where it listens, how fast it sends.</summary>
public sealed class ContentServerOptions
{
    /// <summary>The default listening address: loopback on a free port chosen by the system.</summary>
    public const string DefaultUrls = "http://127.0.0.1:0";

    /// <summary>The folder whose files are served; nothing outside it is ever reached.</summary>
    public required string Root { get; init; }

    /// <summary>Listening addresses, separated by ';' as Kestrel takes them.</summary>
    public string Urls { get; init; } = DefaultUrls;

    /// <summary>Bytes per second per response body, or null for full speed; for demos and interruption tests.</summary>
    public long? RateLimitBytesPerSecond { get; init; }

    /// <summary>How long a stop waits for running transfers before it cuts their connections.</summary>
    public TimeSpan ShutdownTimeout { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Called with one line per request ("METHOD TARGET STATUS [range=…]") when set; for the standalone server.</summary>
    public Action<string>? RequestLog { get; init; }

    /// <summary>Called with the server's warnings and errors (true for an error) when set; an embedding app logs them.</summary>
    public Action<bool, string>? ProblemLog { get; init; }
}

namespace Quillora.Platform.Delivery;

/// <summary>Where packs come from and where they are kept.</summary>
public sealed class ContentDeliverySettings
{
    /// <summary>The server root holding "catalog.json" and the pack files.</summary>
    public required Uri ServerAddress { get; init; }

    /// <summary>The device cache folder, inside the persistent data folder.</summary>
    public required string CacheFolder { get; init; }

    /// <summary>Longest wait for the server at any step of a request.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);
}

namespace Quillora.Platform.Delivery;

/// <summary>Where the catalogue in use came from.</summary>
public enum CatalogueSource
{
    /// <summary>No catalogue yet.</summary>
    None,

    /// <summary>Read from the server at initialise.</summary>
    Server,

    /// <summary>The copy saved in the cache, because the server could not give one.</summary>
    Cache,
}

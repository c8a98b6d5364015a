namespace Quillora.Platform.Tracking;

/// <summary>
/// A page's reference features as a content pack ships them (asset type "features"): computed when the library was
/// built, so a book's pages are findable from the first camera frame instead of being described then. The bytes are
/// untrusted: <see cref="ReferenceFeatureFile.TryRead"/> checks their form and that they were made from the very
/// pixels and feature setup in use; the tracker computes the features itself when they are not.
/// </summary>
public sealed class StoredReferenceFeatures
{
    /// <summary>Largest file taken, bytes: a page's features are a few hundred kilobytes.</summary>
    public const int MaxBytes = 8 << 20;

    public StoredReferenceFeatures(byte[] bytes, string source)
    {
        Bytes = bytes;
        Source = source;
    }

    /// <summary>The file's bytes.</summary>
    public byte[] Bytes { get; }

    /// <summary>Where they came from (file or asset key), for log lines.</summary>
    public string Source { get; }

    /// <summary>
    /// Reads a features file and its features, for the picture the file names (on the pack's loading thread, so that
    /// registering the page on the frame loop only compares keys: six pages took 12–20 ms there); too large a file
    /// is refused like a damaged one.
    /// </summary>
    public static StoredReferenceFeatures Load(string path, string source)
    {
        var length = new FileInfo(path).Length;
        if (length > MaxBytes) throw new InvalidDataException($"{source}: reference features of {length} bytes (at most {MaxBytes})");
        var stored = new StoredReferenceFeatures(File.ReadAllBytes(path), source);
        if (ReferenceFeatureFile.TryReadAsNamed(stored.Bytes, out var key, out var width, out var height) is { } features)
            stored._read = (key, width, height, features);
        return stored;
    }

    private (string Key, int Width, int Height, ReferenceFeatures Features)? _read;

    /// <summary>
    /// The features if they were made for a picture of this size with this key (<see cref="ReferenceFeatureFile.KeyFor(string, FeatureSetup)"/>),
    /// else null and why: "stale" or "damaged".
    /// </summary>
    public ReferenceFeatures? FeaturesFor(int width, int height, string key, out string? problem)
    {
        if (_read is { } read && read.Key == key && read.Width == width && read.Height == height)
        {
            problem = null;
            return read.Features;
        }
        return ReferenceFeatureFile.TryRead(Bytes, width, height, key, out problem);
    }
}

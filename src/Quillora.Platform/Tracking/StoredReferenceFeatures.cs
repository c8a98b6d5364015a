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

    /// <summary>Reads a features file; too large a file is refused like a damaged one.</summary>
    public static StoredReferenceFeatures Load(string path, string source)
    {
        var length = new FileInfo(path).Length;
        if (length > MaxBytes) throw new InvalidDataException($"{source}: reference features of {length} bytes (at most {MaxBytes})");
        return new StoredReferenceFeatures(File.ReadAllBytes(path), source);
    }
}

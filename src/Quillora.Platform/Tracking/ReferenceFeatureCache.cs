using System.Security.Cryptography;
using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>
/// Reference features by the picture's content key (the SHA-256 of its file or of its pixels) and the feature setup's name, so a page that appears
/// in several packs, or a pack loaded again, is described only once.
/// </summary>
public sealed class ReferenceFeatureCache
{
    /// <summary>Entries kept: a couple of books' pages; older ones are dropped first.</summary>
    public const int DefaultCapacity = 64;

    private readonly int _capacity;
    private readonly Dictionary<string, LinkedListNode<(string Key, ReferenceFeatures Features)>> _entries = new(StringComparer.Ordinal);
    private readonly LinkedList<(string Key, ReferenceFeatures Features)> _order = new();

    /// <summary>A cache that keeps up to the given number of described images.</summary>
    public ReferenceFeatureCache(int capacity = DefaultCapacity)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), "the cache must hold at least one entry");
        _capacity = capacity;
    }

    /// <summary>How many reference images were described (cache misses) so far.</summary>
    public int ComputeCount { get; private set; }

    /// <summary>Entries held now.</summary>
    public int Count => _entries.Count;

    /// <summary>How many reference images took their features from a stored file so far.</summary>
    public int StoredCount { get; private set; }

    /// <summary>The cached features of the image, computing them on a miss.</summary>
    public ReferenceFeatures GetOrCompute(ImageData image, FeatureSetup setup) => GetOrCompute(image, setup, null, out _);

    /// <summary>
    /// The cached features of the image; on a miss, the stored ones when they were made for this image and setup,
    /// else computed. <paramref name="storedProblem"/> says why given stored features were not used ("stale" or
    /// "damaged"), null when they were or none were given.
    /// </summary>
    public ReferenceFeatures GetOrCompute(ImageData image, FeatureSetup setup, StoredReferenceFeatures? stored, out string? storedProblem) =>
        GetOrCompute(ReferencePicture.FromPixels(image), setup, stored, out storedProblem);

    /// <summary>
    /// The same for a picture keyed by its content (<see cref="ReferencePicture.ContentKey"/>): stored features made
    /// for it are used without reading its pixels.
    /// </summary>
    public ReferenceFeatures GetOrCompute(ReferencePicture picture, FeatureSetup setup, StoredReferenceFeatures? stored, out string? storedProblem)
    {
        storedProblem = null;
        var key = ReferenceFeatureFile.KeyFor(picture.ContentKey, setup);
        if (_entries.TryGetValue(key, out var node))
        {
            _order.Remove(node);
            _order.AddFirst(node);
            return node.Value.Features;
        }

        ReferenceFeatures? features = null;
        if (stored is not null)
        {
            features = stored.FeaturesFor(picture.Width, picture.Height, key, out storedProblem);
            if (features is not null) StoredCount++;
        }
        if (features is null)
        {
            features = ReferenceFeatures.Compute(picture.Pixels, setup);
            ComputeCount++;
        }
        _entries[key] = _order.AddFirst((key, features));
        while (_entries.Count > _capacity)
        {
            var last = _order.Last!;
            _order.RemoveLast();
            _entries.Remove(last.Value.Key);
        }
        return features;
    }

    /// <summary>The SHA-256 of the size and pixels, in hexadecimal.</summary>
    public static string KeyOf(ImageData image)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> size = stackalloc byte[8];
        BitConverter.TryWriteBytes(size[..4], image.Width);
        BitConverter.TryWriteBytes(size[4..], image.Height);
        sha.AppendData(size);
        sha.AppendData(image.Rgba);
        return Convert.ToHexString(sha.GetHashAndReset());
    }
}

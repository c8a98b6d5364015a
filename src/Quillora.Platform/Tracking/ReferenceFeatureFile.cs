using System.Buffers.Binary;
using System.Text;
using OpenCvSharp;
using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>
/// The stored form of <see cref="ReferenceFeatures"/>: "QRFT", format version, the key they were made for (feature
/// setup, describer revision and SHA-256 of the image's size and pixels), the image and working sizes, the
/// distinctive and frontal counts, keypoint positions and orientations with their 32-byte descriptors, the
/// tracking corners, whether the page is line art, and the grey working copy (zlib-compressed); little-endian.
/// With the working copy in the file the tracker never needs the print-size picture of a page whose features are
/// stored. Reading checks every count, position and size, so a damaged or foreign file is refused, never half used.
/// </summary>
public static class ReferenceFeatureFile
{
    private static ReadOnlySpan<byte> Magic => "QRFT"u8;

    /// <summary>
    /// Version of the layout and of the descriptors it holds: 4 since the descriptors are our own steered tests
    /// (<see cref="SteeredCornerDescriber"/>) instead of OpenCV's ORB, so files of before are refused and recomputed.
    /// </summary>
    public const int FormatVersion = 4;

    /// <summary>Most keypoints a file may hold (seven views of 1,000 each, with room).</summary>
    public const int MaxKeyPoints = 20_000;

    /// <summary>The key stored features must carry to be used for this image with this setup.</summary>
    public static string KeyFor(ImageData image, FeatureSetup setup) => KeyFor(ReferenceFeatureCache.KeyOf(image), setup);

    /// <summary>The same from the picture's content key (<see cref="ReferencePicture.ContentKey"/>), when it is known already.</summary>
    public static string KeyFor(string contentKey, FeatureSetup setup) => $"{setup.Name}/r{ReferenceFeatures.Revision}:{contentKey}";

    /// <summary>The bytes of the features of an image (the key from <see cref="KeyFor"/>).</summary>
    public static byte[] Write(ReferenceFeatures features, string key)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8);
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(key);
        w.Write(features.OriginalWidth);
        w.Write(features.OriginalHeight);
        w.Write(features.Gray.Width);
        w.Write(features.Gray.Height);
        w.Write(features.DistinctFeatureCount);
        w.Write(features.FrontalCount);
        w.Write(features.KeyPoints.Length);
        var cols = features.KeyPoints.Length == 0 ? HashedBinaryMatcher.DescriptorBytes : features.Descriptors.Cols;
        if (cols != HashedBinaryMatcher.DescriptorBytes) throw new ArgumentException("only 32-byte binary descriptors are stored");
        var row = new byte[cols];
        for (var i = 0; i < features.KeyPoints.Length; i++)
        {
            w.Write(features.KeyPoints[i].Pt.X);
            w.Write(features.KeyPoints[i].Pt.Y);
            w.Write(features.KeyPoints[i].Angle);
            System.Runtime.InteropServices.Marshal.Copy(features.Descriptors.Ptr(i), row, 0, cols);
            w.Write(row);
        }
        w.Write(features.TrackPoints.Length);
        foreach (var p in features.TrackPoints)
        {
            w.Write(p.X);
            w.Write(p.Y);
        }
        w.Write(features.LineArt);
        var gray = Compress(features.GrayPixels);
        w.Write(gray.Length);
        w.Write(gray);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// The stored features when they are whole and were made for this image and setup; otherwise null with the reason
    /// ("stale" when made for other pixels or another setup, "damaged" when the bytes do not hold a features file).
    /// </summary>
    public static ReferenceFeatures? TryRead(byte[] bytes, ImageData image, FeatureSetup setup, out string? reason) =>
        TryRead(bytes, image.Width, image.Height, KeyFor(image, setup), out reason);

    /// <summary>The same for a picture by its size and content key.</summary>
    public static ReferenceFeatures? TryRead(byte[] bytes, ReferencePicture picture, FeatureSetup setup, out string? reason) =>
        TryRead(bytes, picture.Width, picture.Height, KeyFor(picture.ContentKey, setup), out reason);

    /// <summary>The same with the picture's size and the key already made by <see cref="KeyFor(string, FeatureSetup)"/>.</summary>
    public static ReferenceFeatures? TryRead(byte[] bytes, int width, int height, string key, out string? reason)
    {
        try
        {
            return Read(bytes, width, height, key, out reason);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or ArgumentException or DecoderFallbackException or InvalidDataException)
        {
            reason = "damaged";
            return null;
        }
    }

    /// <summary>
    /// The features of a file read for the key and picture size the file names itself, with every other check; null
    /// when it is damaged or of another format version. <paramref name="key"/>, <paramref name="width"/> and
    /// <paramref name="height"/> are what a picture must match for them to be its features.
    /// </summary>
    public static ReferenceFeatures? TryReadAsNamed(byte[] bytes, out string key, out int width, out int height)
    {
        (key, width, height) = ("", 0, 0);
        try
        {
            if (bytes.Length < 8 || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) return null;
            using var r = new BinaryReader(new MemoryStream(bytes, 4, bytes.Length - 4), new UTF8Encoding(false, true));
            if (r.ReadInt32() != FormatVersion) return null;
            var named = r.ReadString();
            int w = r.ReadInt32(), h = r.ReadInt32();
            var features = TryRead(bytes, w, h, named, out _);
            if (features is not null) (key, width, height) = (named, w, h);
            return features;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or DecoderFallbackException)
        {
            return null;
        }
    }

    private static ReferenceFeatures? Read(byte[] bytes, int width, int height, string expectedKey, out string? reason)
    {
        reason = "damaged";
        if (bytes.Length < 8 || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) return null;
        using var r = new BinaryReader(new MemoryStream(bytes, 4, bytes.Length - 4), new UTF8Encoding(false, true));
        if (r.ReadInt32() != FormatVersion)
        {
            reason = "stale";
            return null;
        }
        if (r.ReadString() != expectedKey)
        {
            reason = "stale";
            return null;
        }
        int originalWidth = r.ReadInt32(), originalHeight = r.ReadInt32(), workingWidth = r.ReadInt32(), workingHeight = r.ReadInt32();
        var distinct = r.ReadInt32();
        var frontal = r.ReadInt32();
        var count = r.ReadInt32();
        var (expectedWidth, expectedHeight) = ReferenceFeatures.WorkingSizeOf(width, height);
        if (originalWidth != width || originalHeight != height || workingWidth != expectedWidth || workingHeight != expectedHeight) return null;
        if (count < 0 || count > MaxKeyPoints || frontal < 0 || frontal > count || distinct < 0 || distinct > frontal) return null;
        var cols = HashedBinaryMatcher.DescriptorBytes;
        if (r.BaseStream.Length - r.BaseStream.Position < (long)count * (12 + cols) + 4) return null;

        var keyPoints = new KeyPoint[count];
        var descriptors = new byte[count * cols];
        for (var i = 0; i < count; i++)
        {
            var x = r.ReadSingle();
            var y = r.ReadSingle();
            var angle = r.ReadSingle();
            if (!Inside(x, y, workingWidth, workingHeight) || !float.IsFinite(angle) || angle < -1 || angle > 360) return null;
            keyPoints[i] = new KeyPoint(x, y, 31, angle);
            if (r.Read(descriptors, i * cols, cols) != cols) return null;
        }
        var trackCount = r.ReadInt32();
        if (trackCount < 0 || trackCount > ReferenceFeatures.TrackCornerCount || r.BaseStream.Length - r.BaseStream.Position < trackCount * 8L + 5) return null;
        var track = new Point2f[trackCount];
        for (var i = 0; i < trackCount; i++)
        {
            track[i] = new Point2f(r.ReadSingle(), r.ReadSingle());
            if (!Inside(track[i].X, track[i].Y, workingWidth, workingHeight)) return null;
        }
        var lineArt = r.ReadByte() switch
        {
            0 => false,
            1 => true,
            _ => throw new FormatException("line-art flag"),
        };
        var grayLength = r.ReadInt32();
        if (grayLength < 0 || r.BaseStream.Length - r.BaseStream.Position != grayLength) return null;
        var gray = Decompress(new MemoryStream(bytes, (int)(4 + r.BaseStream.Position), grayLength, writable: false), workingWidth * workingHeight);
        if (gray is null) return null;
        reason = null;
        return ReferenceFeatures.FromStored(originalWidth, originalHeight, workingWidth, gray, keyPoints, descriptors, track, distinct, frontal, lineArt);
    }

    private static byte[] Compress(byte[] pixels)
    {
        using var packed = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) z.Write(pixels);
        return packed.ToArray();
    }

    /// <summary>Exactly <paramref name="size"/> bytes from a zlib stream, or null when it holds fewer or more.</summary>
    private static byte[]? Decompress(Stream packed, int size)
    {
        using var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionMode.Decompress);
        var pixels = new byte[size];
        var read = 0;
        while (read < size)
        {
            var n = z.Read(pixels, read, size - read);
            if (n == 0) return null;
            read += n;
        }
        Span<byte> more = stackalloc byte[1];
        return z.Read(more) == 0 ? pixels : null;
    }

    private static bool Inside(float x, float y, int width, int height) =>
        float.IsFinite(x) && float.IsFinite(y) && x >= 0 && y >= 0 && x <= width - 1 && y <= height - 1;
}

/*
 * Checks that a target can be registered with reference features prepared earlier, and that
 * unusable ones are computed again. StoredFor makes the bytes as a valid file would hold them; the
 * tests pass them to RegisterTarget as they are or after spoiling them. The cache counters then
 * tell which path was taken, and the registration's note says why.
 */
using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

public sealed class StoredFeaturesTests(TrackingFixture book) : IClassFixture<TrackingFixture>
{
    /// <summary>
    /// The same setup goes into the features and the key, because the key ties the file to both the
    /// picture and the setup.
    /// </summary>
    private byte[] StoredFor(ImageData image)
    {
        using var setup = FeatureSetup.CreateOrb();
        return ReferenceFeatureFile.Write(ReferenceFeatures.Compute(image, setup), ReferenceFeatureFile.KeyFor(image, setup));
    }

    [Fact]
    public void StoredFeaturesAreUsedInsteadOfComputedAndFindThePage()
    {
        var image = book.Pages[1].Image;
        var cache = new ReferenceFeatureCache();
        using var recognizer = new PageRecognizer(cache: cache);
        var registration = recognizer.RegisterTarget("book", "page1", image, 0.2, new StoredReferenceFeatures(StoredFor(image), "feat-page1"));

        Assert.True(registration.FromStoredFeatures);
        Assert.Null(registration.StoredFeaturesNote);
        // Nothing was computed and one set was taken from storage, so the detection below rests on
        // the stored features alone.
        Assert.Equal((0, 1), (cache.ComputeCount, cache.StoredCount));
        using var setup = FeatureSetup.CreateOrb();
        Assert.Equal(ReferenceFeatures.Compute(image, setup).DistinctFeatureCount, registration.FeatureCount);

        using var desk = book.NewDesk();
        desk.ShowPage(1);
        desk.Pose = new DeskPose(0.1, 0, 0.5, 30, 0, 10);
        var seen = recognizer.Process(desk.Render()).Single();
        Assert.Equal(TrackingStatus.Detected, seen.Status);
        Assert.True(TrackingAssert.CornerError(seen.Corners, desk.TrueCorners!) < 2.0);
    }

    public static TheoryData<string, string> Spoiled => new()
    {
        { "other picture", "stale" },
        { "other version", "stale" },
        { "truncated", "damaged" },
        { "not a features file", "damaged" },
        { "keypoint off the page", "damaged" },
        { "huge count", "damaged" },
    };

    [Theory]
    [MemberData(nameof(Spoiled))]
    public void SpoiledStoredFeaturesAreComputedAgainWithANote(string spoil, string problem)
    {
        var image = book.Pages[0].Image;
        var bytes = spoil == "other picture" ? StoredFor(book.Stranger) : StoredFor(image);
        // Byte 8, after four bytes of mark and four of version, is the length of the key; the 1
        // adds that byte itself.
        var keyLength = 1 + bytes[8];
        // After "QRFT", the version and the key: four sizes, the distinctive, frontal and keypoint counts, then x, y,
        // angle, descriptor.
        var counts = 8 + keyLength + 16 + 4;
        // With a 64-byte key, counts is 8 + 65 + 20 = 93: the frontal count is at 93, the keypoint
        // count at 97 and the first keypoint's x at 101. "other picture" needs no case, as its
        // bytes already carry another image's key.
        switch (spoil)
        {
            case "other version": bytes[4]++; break;
            case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
            case "not a features file": bytes[0] = (byte)'X'; break;
            case "keypoint off the page": BitConverter.TryWriteBytes(bytes.AsSpan(counts + 8), 1e6f); break;
            case "huge count": BitConverter.TryWriteBytes(bytes.AsSpan(counts + 4), int.MaxValue); break;
        }
        var cache = new ReferenceFeatureCache();
        using var recognizer = new PageRecognizer(cache: cache);

        var registration = recognizer.RegisterTarget("book", "page0", image, 0.2, new StoredReferenceFeatures(bytes, "feat-page0"));

        Assert.False(registration.FromStoredFeatures);
        Assert.Equal($"image target \"page0\": the stored reference features of feat-page0 are {problem}; computed again", registration.StoredFeaturesNote);
        // The reverse of the good case: one computation, nothing taken from storage.
        Assert.Equal((1, 0), (cache.ComputeCount, cache.StoredCount));
        Assert.True(registration.IsUsable);
    }
}

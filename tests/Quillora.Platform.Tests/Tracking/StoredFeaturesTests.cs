/*
 * Checks that a page can be registered from reference features stored earlier, and that stale or
 * damaged ones are refused and computed again. StoredFor writes a good set keyed by the picture's
 * pixels, Stored wraps the bytes directly or by way of a file, and RegisterTarget reports which
 * way it went through FromStoredFeatures and StoredFeaturesNote. The cache's two counters confirm
 * that report. Spoiled sets are made by changing bytes at offsets worked out from the file layout,
 * so a change of that layout must be carried over to the offsets and to GreyStart.
 */
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

/// <summary>
/// The fixture's pages are drawn once and shared by the tests of this class, so a test must not
/// write into their pixels; GreyOnly and the spoils work on arrays of their own.
/// </summary>
public sealed class StoredFeaturesTests(TrackingFixture book) : IClassFixture<TrackingFixture>
{
    private byte[] StoredFor(ImageData image)
    {
        using var setup = FeatureSetup.CreateStandard();
        // The key binds the features to these pixels and this setup; reading them for another
        // picture is refused as stale.
        return ReferenceFeatureFile.Write(ReferenceFeatures.Compute(image, setup), ReferenceFeatureFile.KeyFor(image, setup));
    }

    /// <summary>The bytes as given, or as a pack's file read with <see cref="StoredReferenceFeatures.Load"/> (which reads the features ahead, for the picture the file names).</summary>
    private static StoredReferenceFeatures Stored(byte[] bytes, string source, bool fromFile)
    {
        if (!fromFile) return new StoredReferenceFeatures(bytes, source);
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, bytes);
            return StoredReferenceFeatures.Load(path, source);
        }
        finally
        {
            // The file is gone before the caller registers anything, so Load must have taken all
            // it needs by the time it returns.
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StoredFeaturesAreUsedInsteadOfComputedAndFindThePage(bool fromFile)
    {
        var image = book.Pages[1].Image;
        // A cache of its own starts both counters at zero, so the check below sees this one
        // registration: none computed, one taken from storage.
        var cache = new ReferenceFeatureCache();
        using var recognizer = new PageRecognizer(cache: cache);
        var registration = recognizer.RegisterTarget("book", "page1", image, 0.2, Stored(StoredFor(image), "feat-page1", fromFile));

        Assert.True(registration.FromStoredFeatures);
        Assert.Null(registration.StoredFeaturesNote);
        Assert.Equal((0, 1), (cache.ComputeCount, cache.StoredCount));
        using var setup = FeatureSetup.CreateStandard();
        Assert.Equal(ReferenceFeatures.Compute(image, setup).DistinctFeatureCount, registration.FeatureCount);

        using var desk = book.NewDesk();
        desk.ShowPage(1);
        desk.Pose = new DeskPose(0.1, 0, 0.5, 30, 0, 10);
        var seen = recognizer.Process(desk.Render()).Single();
        // One frame only brings the page to Detected; Tracked would need further frames.
        Assert.Equal(TrackingStatus.Detected, seen.Status);
        Assert.True(TrackingAssert.CornerError(seen.Corners, desk.TrueCorners!) < 2.0);
    }

    [Fact]
    public void StoredFeaturesCarryTheWorkingGreyAndLineArtFlagTheTrackerWouldMake()
    {
        using var setup = FeatureSetup.CreateStandard();
        // The same page without its colour, which gives the loop one picture of each kind; the two
        // checks after the loop prove that the line-art flag really differs between them.
        var lineArt = GreyOnly(book.Pages[2].Image);
        foreach (var image in new[] { book.Pages[2].Image, lineArt })
        {
            var computed = ReferenceFeatures.Compute(image, setup);
            var read = ReferenceFeatureFile.TryRead(StoredFor(image), image, setup, out var problem);

            Assert.True(read is not null, problem);
            Assert.Equal((computed.Gray.Width, computed.Gray.Height), (read!.Gray.Width, read.Gray.Height));
            Assert.Equal(computed.GrayPixels, read.GrayPixels);
            Assert.Equal(computed.LineArt, read.LineArt);
            Assert.Equal(computed.TrackPoints, read.TrackPoints);
        }
        Assert.True(ReferenceFeatures.Compute(lineArt, setup).LineArt);
        Assert.False(ReferenceFeatures.Compute(book.Pages[2].Image, setup).LineArt);
    }

    [Fact]
    public void APackPictureWithFeaturesStoredForItsFileIsRegisteredWithoutDecodingIt()
    {
        var png = ImageEncoder.EncodePng(book.Pages[1].Image);
        using var setup = FeatureSetup.CreateStandard();
        // Keyed by the bytes of the PNG rather than by its pixels, so the key can be checked
        // without decoding the picture.
        var stored = ReferenceFeatureFile.Write(ReferenceFeatures.Compute(book.Pages[1].Image, setup), ReferenceFeatureFile.KeyFor(ReferencePicture.FileKeyOf(png), setup));
        var texture = new Texture2D(DeferredImage.Open(png, "page1.png"), "tex-page1");
        using var recognizer = new PageRecognizer();

        var registration = recognizer.RegisterTarget("book", "page1", ReferencePicture.FromTexture(texture), 0.2, new StoredReferenceFeatures(stored, "feat-page1"));

        Assert.True(registration.FromStoredFeatures);
        // Has to hold for the whole registration: a single look at the pixels, even just to check
        // the key, would set IsDecoded.
        Assert.False(texture.IsDecoded);
        using var desk = book.NewDesk();
        desk.ShowPage(1);
        desk.Pose = new DeskPose(0.1, 0, 0.5, 30, 0, 10);
        Assert.Equal(TrackingStatus.Detected, recognizer.Process(desk.Render()).Single().Status);

        // Features keyed by the pixels do not stand for the file: they are stale for it and computed from the decode.
        using var other = new PageRecognizer();
        var byPixels = other.RegisterTarget("book", "page1", ReferencePicture.FromTexture(new Texture2D(DeferredImage.Open(png, "page1.png"), "tex-page1")), 0.2,
            new StoredReferenceFeatures(StoredFor(book.Pages[1].Image), "feat-page1"));
        Assert.False(byPixels.FromStoredFeatures);
        Assert.Contains("are stale", byPixels.StoredFeaturesNote);
    }

    /// <summary>Where the compressed working grey starts: after the line-art flag and its length, at the end.</summary>
    private static int GreyStart(byte[] bytes)
    {
        // Searches back from the end for a place whose preceding four bytes hold the exact number
        // of bytes left, with a flag of 0 or 1 before them. In a file of 1000 bytes with 200 of
        // grey, that is 800: the length stands at 796 and the flag at 795.
        for (var at = bytes.Length - 8; at > 0; at--)
            if (BitConverter.ToInt32(bytes, at - 4) == bytes.Length - at && bytes[at - 5] <= 1) return at;
        throw new InvalidDataException("no working grey");
    }

    private static ImageData GreyOnly(ImageData image)
    {
        var grey = new ImageData(image.Width, image.Height);
        for (var i = 0; i < image.Width * image.Height; i++)
        {
            // The weights add up to 256, so the shift by 8 divides them out and white stays 255.
            // For (200, 100, 50) the sum is 31850, which gives 124.
            var y = (byte)((image.Rgba[i * 4] * 77 + image.Rgba[i * 4 + 1] * 150 + image.Rgba[i * 4 + 2] * 29) >> 8);
            (grey.Rgba[i * 4], grey.Rgba[i * 4 + 1], grey.Rgba[i * 4 + 2], grey.Rgba[i * 4 + 3]) = (y, y, y, 255);
        }
        return grey;
    }

    /// <summary>
    /// Each name but "other picture" is matched by a case in the test's switch. A name without one
    /// would leave the bytes good, and the test would fail because the features are accepted. A
    /// wrong key or version counts as stale, unreadable content as damaged.
    /// </summary>
    private static readonly (string Spoil, string Problem)[] Spoils =
    [
        ("other picture", "stale"),
        ("other version", "stale"),
        ("truncated", "damaged"),
        ("not a features file", "damaged"),
        ("keypoint off the page", "damaged"),
        ("huge count", "damaged"),
        ("working grey spoiled", "damaged"),
        ("working grey cut short", "damaged"),
        ("line-art flag not a flag", "damaged"),
    ];

    /// <summary>Every spoil, given as bytes and read from a file (the features read ahead must be refused alike).</summary>
    public static TheoryData<string, string, bool> Spoiled
    {
        get
        {
            var data = new TheoryData<string, string, bool>();
            // Nine spoils, each given both ways, make 18 cases.
            foreach (var (spoil, problem) in Spoils)
                foreach (var fromFile in new[] { false, true }) data.Add(spoil, problem, fromFile);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Spoiled))]
    public void SpoiledStoredFeaturesAreComputedAgainWithANote(string spoil, string problem, bool fromFile)
    {
        var image = book.Pages[0].Image;
        // The stranger's features are whole and readable; only their key does not belong to this
        // page.
        var bytes = spoil == "other picture" ? StoredFor(book.Stranger) : StoredFor(image);
        // The key's length byte at offset 8 plus the key itself. A key of 64 bytes gives 65, so
        // the line below comes to 8 + 65 + 16 + 4 = 93, the place of the frontal count; the
        // keypoint count follows at 97 and the first x at 101.
        var keyLength = 1 + bytes[8];
        // After "QRFT", the version and the key: four sizes, the distinctive, frontal and keypoint counts, then x, y,
        // angle, descriptor.
        var counts = 8 + keyLength + 16 + 4;
        switch (spoil)
        {
            case "other version": bytes[4]++; break;
            case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
            case "not a features file": bytes[0] = (byte)'X'; break;
            case "keypoint off the page": BitConverter.TryWriteBytes(bytes.AsSpan(counts + 8), 1e6f); break;
            // The count must be refused before anything is allocated or read by it.
            case "huge count": BitConverter.TryWriteBytes(bytes.AsSpan(counts + 4), int.MaxValue); break;
            // XOR with a value other than zero is sure to change the byte; the twentieth from the
            // end lies in the compressed grey, behind the header and the keypoints.
            case "working grey spoiled": bytes[^20] ^= 0x5A; break;
            // One byte less makes the stored length of the grey disagree with what is left.
            case "working grey cut short": bytes = bytes[..^1]; break;
            case "line-art flag not a flag": bytes[GreyStart(bytes) - 5] = 7; break;
        }
        var cache = new ReferenceFeatureCache();
        using var recognizer = new PageRecognizer(cache: cache);

        var registration = recognizer.RegisterTarget("book", "page0", image, 0.2, Stored(bytes, "feat-page0", fromFile));

        Assert.False(registration.FromStoredFeatures);
        Assert.Equal($"image target \"page0\": the stored reference features of feat-page0 are {problem}; computed again", registration.StoredFeaturesNote);
        // Computed once and nothing counted as stored, so refused features leave no trace in the
        // cache.
        Assert.Equal((1, 0), (cache.ComputeCount, cache.StoredCount));
        Assert.True(registration.IsUsable);
    }
}

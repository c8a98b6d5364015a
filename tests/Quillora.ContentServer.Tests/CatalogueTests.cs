/*
 * Checks that ContentCatalogue.Write and ContentCatalogue.Parse agree with each other, and that
 * Parse turns down bad input with a usable message. The round-trip tests write PackEntry objects
 * to JSON, parse the bytes and look the results up through Find and FindVideo. The refusal tests
 * feed in hand-written JSON, mostly built by One, which yields a valid one-file catalogue unless
 * an argument spoils one field. Nothing here touches the disk or the network, so the names and
 * checksums need not belong to real files.
 */
using System.Text;
using Quillora.Platform.Delivery;

namespace Quillora.ContentServer.Tests;

public sealed class CatalogueTests
{
    /// <summary>
    /// Has the right form for a SHA-256, 64 lower-case hex digits, but is not the hash of any
    /// content. That is enough because parsing checks the form only.
    /// </summary>
    private static readonly string Sha = new('a', 64);

    /// <summary>
    /// The name and sha arguments land inside JSON quotes, while size and label are inserted raw. A
    /// caller can therefore pass 1.5 or a quoted "10" as the size, but must bring its own quotes
    /// for a label. Backslashes in a name are still JSON escapes: two of them in the JSON text read
    /// back as one.
    /// </summary>
    private static string One(string name = "packs/Lion/a.png", string size = "10", string? sha = null, string label = "\"Lion\"") =>
        $$"""{"format":1,"packs":[{"label":{{label}},"files":[{"name":"{{name}}","size":{{size}},"sha256":"{{sha ?? Sha}}"}]}]}""";

    [Fact]
    public void WrittenCataloguesReadBackInOrder()
    {
        // Both packs list shared/font.bin with the same size and checksum, which is allowed; the
        // "different" row in Malformed covers the clash. Its size of 0 shows that an empty file is
        // valid too.
        var packs = new[]
        {
            new PackEntry("Lion", [new PackFile("packs/Lion/objects.json", 12, Sha), new PackFile("shared/font.bin", 0, new string('b', 64))]),
            new PackEntry("3Pigs", [new PackFile("shared/font.bin", 0, new string('b', 64))]),
        };

        var read = ContentCatalogue.Parse(Encoding.UTF8.GetBytes(ContentCatalogue.Write(packs)));

        Assert.Equal(["Lion", "3Pigs"], read.Packs.Select(p => p.Label));
        Assert.Equal(packs[0].Files, read.Find("Lion")!.Files);
        // 12 bytes for objects.json plus 0 for the shared file.
        Assert.Equal(12, read.Find("Lion")!.TotalSize);
        // Labels are matched by exact case.
        Assert.Null(read.Find("lion"));
    }

    [Fact]
    public void CompanionVideosReadBackApartFromThePackFiles()
    {
        var video = new PackFile("videos/Sea/Sea_1.mp4", 50, new string('c', 64));
        var packs = new[] { new PackEntry("Sea", [new PackFile("packs/Sea/objects.json", 12, Sha)]) { Videos = [video] } };

        var read = ContentCatalogue.Parse(Encoding.UTF8.GetBytes(ContentCatalogue.Write(packs)));

        Assert.Equal([video], read.Find("Sea")!.Videos);
        Assert.Equal(video, read.FindVideo("videos/Sea/Sea_1.mp4"));
        // A pack file's name finds nothing here, so the two kinds of file stay apart in lookups as
        // well.
        Assert.Null(read.FindVideo("packs/Sea/objects.json"));
        // The video's 50 bytes are left out, so a pack's download size covers its own files only.
        Assert.Equal(12, read.Find("Sea")!.TotalSize);
    }

    [Fact]
    public void UnknownPropertiesAreIgnoredAndChecksumsReadInLowerCase()
    {
        // Carries an unknown property at each level: "built" on the catalogue, "extra" on the pack
        // and "kind" on the file.
        var json = $$"""{"format":1,"built":"today","packs":[{"label":"Sea","extra":[1],"files":[{"name":"a.bin","size":1,"sha256":"{{new string('A', 64)}}","kind":"x"}]}]}""";

        var read = ContentCatalogue.Parse(Encoding.UTF8.GetBytes(json));

        Assert.Equal(new string('a', 64), read.Find("Sea")!.Files[0].Sha256);
    }

    /// <summary>
    /// Each row pairs a JSON text with a fragment its error must contain, so a row fails if the
    /// input is refused for another reason. The sizes include one too big for a 64-bit integer and
    /// 17179869185, which is 2^34 + 1. The rows ending in an escaped newline catch a pattern whose
    /// end anchor lets a final line break through. A name repeated within one pack is "twice"; the
    /// same name in two packs with unequal sizes is "different".
    /// </summary>
    public static TheoryData<string, string> Malformed() => new()
    {
        { "", "Malformed catalogue" },
        { "{\"format\":1,\"packs\":[", "Malformed catalogue" },
        { "[]", "top level" },
        { "{\"packs\":[]}", "format" },
        { "{\"format\":2,\"packs\":[]}", "format" },
        { "{\"format\":\"1\",\"packs\":[]}", "format" },
        { "{\"format\":1}", "packs" },
        { "{\"format\":1,\"packs\":{}}", "packs" },
        { "{\"format\":1,\"packs\":[1]}", "not an object" },
        { "{\"format\":1,\"packs\":[{\"files\":[]}]}", "label" },
        { "{\"format\":1,\"packs\":[{\"label\":\"A\"}]}", "files" },
        { "{\"format\":1,\"packs\":[{\"label\":\"A\",\"files\":[]},{\"label\":\"A\",\"files\":[]}]}", "twice" },
        { One(label: "\"\""), "label" },
        { One(label: "\"Li\\non\""), "label" },
        { One(name: "../escape.bin"), "unsafe" },
        { One(name: "/etc/passwd"), "unsafe" },
        { One(name: "packs//a.bin"), "unsafe" },
        { One(name: "packs/./a.bin"), "unsafe" },
        { One(name: "packs/.hidden"), "unsafe" },
        { One(name: "packs\\\\a.bin"), "unsafe" },
        { One(name: "C:/a.bin"), "unsafe" },
        { One(name: "packs/a.bin\\n"), "unsafe" },
        { One(name: "packs/a%2f.bin"), "unsafe" },
        { One(name: ""), "unsafe" },
        { One(name: new string('a', 201)), "unsafe" },
        { One(size: "-1"), "size" },
        { One(size: "1.5"), "size" },
        { One(size: "\"10\""), "size" },
        { One(size: "99999999999999999999"), "size" },
        { One(size: "17179869185"), "size" },
        { One(sha: "abc"), "sha256" },
        { One(sha: new string('g', 64)), "sha256" },
        { One(sha: new string('a', 64) + "\\n"), "sha256" },
        { "{\"format\":1,\"packs\":[{\"label\":\"A\",\"files\":[],\"videos\":{}}]}", "videos" },
        { "{\"format\":1,\"packs\":[{\"label\":\"A\",\"files\":[],\"videos\":[{\"name\":\"../v.mp4\",\"size\":1,\"sha256\":\"" + new string('a', 64) + "\"}]}]}", "unsafe" },
        { "{\"format\":1,\"packs\":[{\"label\":\"A\",\"files\":[],\"videos\":[{\"name\":\"v.mp4\",\"size\":1,\"sha256\":\"x\"}]}]}", "sha256" },
        { "{\"format\":1,\"packs\":[{\"label\":\"A\",\"files\":[{\"name\":\"x.bin\",\"size\":1,\"sha256\":\"" + new string('a', 64) + "\"},{\"name\":\"x.bin\",\"size\":1,\"sha256\":\"" + new string('a', 64) + "\"}]}]}", "twice" },
        { "{\"format\":1,\"packs\":[{\"label\":\"A\",\"files\":[{\"name\":\"x.bin\",\"size\":1,\"sha256\":\"" + new string('a', 64) + "\"}]},{\"label\":\"B\",\"files\":[{\"name\":\"x.bin\",\"size\":2,\"sha256\":\"" + new string('a', 64) + "\"}]}]}", "different" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedCataloguesFailWithAClearMessage(string json, string fragment)
    {
        var error = Assert.Throws<ContentDeliveryException>(() => ContentCatalogue.Parse(Encoding.UTF8.GetBytes(json)));

        // The prefix is required on every row, so the fragment only has to identify the particular
        // fault.
        Assert.StartsWith("Malformed catalogue", error.Message);
        Assert.Contains(fragment, error.Message);
    }

    [Fact]
    public void AnOversizedCatalogueIsRefusedBeforeParsing()
    {
        // One byte over is the shortest input that breaks the limit.
        var huge = new byte[ContentCatalogue.MaxBytes + 1];

        Assert.Throws<ContentDeliveryException>(() => ContentCatalogue.Parse(huge));
    }
}

/*
 * Examines a finished "Land" library on disk by opening its files with ordinary readers: SkiaSharp
 * for pictures, ffprobe for sound and video, SharpGLTF for models, PdfPig for documents, ZXing for
 * the QR code and the protobuf wire reader for the viewer payload. LandLibraryFixture makes two
 * builds before the first test; one test compares them, and the others look at the first. The
 * folders are shared with PackAssemblyTests, so tests here must only read them. Some tests start
 * ffprobe by its bare name, so it has to be installed where the system finds it.
 */
using System.Diagnostics;
using System.Text.Json;
using Google.Protobuf;
using Quillora.ContentBuilder;
using SharpGLTF.Schema2;
using SkiaSharp;
using UglyToad.PdfPig;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace ContentBuilder.Tests;

/// <summary>
/// Being in the collection gives this class the same fixture instance as its other members, and
/// xunit does not run classes of one collection in parallel. A test that left a file in the first
/// build would break the comparison of listed and written files.
/// </summary>
[Collection(LandLibraryCollection.Name)]
public sealed class GeneratedLibraryTests(LandLibraryFixture library)
{
    // Smallest sizes that a real file of each kind can have; an empty or truncated file is far below.
    private static readonly Dictionary<string, long> MinimumBytes = new()
    {
        [".png"] = 20_000,
        [".jpg"] = 20_000,
        [".ogg"] = 3_000,
        [".mp4"] = 30_000,
        [".glb"] = 2_000,
        [".json"] = 100,
        [".pdf"] = 100_000,
        [".txt"] = 40,
    };

    [Fact]
    public void Two_builds_from_the_same_sources_give_the_same_files_and_bytes()
    {
        // The lists are compared first, so the byte comparison below never asks the second build
        // for a file it lacks.
        Assert.Equal(library.First.Files, library.Second.Files);
        // Gathers the differing names instead of stopping at the first, so a failure shows how far
        // the difference reaches.
        var differing = library.First.Files
            .Where(f => !File.ReadAllBytes(Path.Combine(library.First.Root, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(library.Second.Root, f))))
            .ToList();
        Assert.Empty(differing);
    }

    [Fact]
    public void Every_listed_file_exists_with_a_sane_size_and_nothing_else_is_written()
    {
        // Brings the paths on disk into the form of the builder's own list: relative, with forward
        // slashes and in ordinal order. The marker file is left out because the builder does not
        // list it.
        var written = Directory.GetFiles(library.First.Root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(library.First.Root, f).Replace('\\', '/'))
            .Where(f => f != ".quillora-library")
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.Equal(library.First.Files, written);
        // MinimumSize looks the extension up in MinimumBytes and throws for one it does not know,
        // so a new kind of file needs an entry there.
        var tooSmall = written.Where(f => new FileInfo(library.PathOf(f)).Length < MinimumSize(f)).ToList();
        Assert.Empty(tooSmall);
        // The comparison above proves only that list and disk agree; both could lack the same
        // file. This sample names files that have to be there, across the kinds of asset.
        string[] expected =
        [
            "assets/Land/pages/page01.png", "assets/Land/pages/cover.png", "assets/Land/textures/page04_ar.jpg",
            "assets/Land/audio/page01_fr.ogg", "assets/Land/models/page02.glb", "assets/Land/models/lion.anim.json",
            "assets/Land/sounds/sheep.ogg", "assets/Land/sounds/cow.ogg", "assets/Land/sounds/chicken.ogg", "assets/Land/sounds/lion.ogg", "assets/Land/sounds/birds.ogg",
            "assets/Land/video/page04.mp4", "assets/Land/video/bean.mp4", "assets/Land/video/birds.mp4", "assets/Land/video/lion.mp4",
            "videos/Land/Land_1.mp4", "videos/Land/Land_2.mp4", "videos/Land/Land_3.mp4",
            "PDFIAP/coloring+book+Wild+Animals.pdf", "PDFIAP/Demo-Quillora.pdf", "viewers/demo.txt", "cards/viewer-demo.png",
            "assets/Land/book.json", "assets/Land/layout.json",
        ];
        Assert.Empty(expected.Except(written));
    }

    [Theory]
    [InlineData("assets/Land/pages/page01.png", 1024, 1448)]
    [InlineData("assets/Land/pages/cover.png", 1024, 1448)]
    [InlineData("assets/Land/textures/page02_ar.jpg", 512, 724)]
    [InlineData("assets/Land/textures/cover_fr.jpg", 512, 724)]
    [InlineData("cards/viewer-demo.png", 800, 1000)]
    public void Pictures_decode_at_their_documented_size(string file, int width, int height)
    {
        // Decode returns null for data it cannot read, hence the check before the size is used.
        using var bitmap = SKBitmap.Decode(library.PathOf(file));
        Assert.NotNull(bitmap);
        Assert.Equal((width, height), (bitmap.Width, bitmap.Height));
    }

    [Fact]
    public void Every_page_of_the_book_looks_different()
    {
        // Printed pages must not be confused by the tracker: no two pages may be near copies.
        var pages = Enumerable.Range(1, 4).Select(i => Thumbnail(library.PathOf($"assets/Land/pages/page{i:00}.png"))).ToList();
        // Takes each pair once: four pages give six comparisons.
        for (var a = 0; a < pages.Count; a++)
        {
            for (var b = a + 1; b < pages.Count; b++)
            {
                // A cell differs when its grey value is more than 40 of 255 levels apart. Of the
                // 32 × 45 = 1440 cells more than 144 must differ, so at least 145.
                var differing = pages[a].Zip(pages[b]).Count(p => Math.Abs(p.First - p.Second) > 40);
                Assert.True(differing > pages[a].Length / 10, $"pages {a + 1} and {b + 1} differ in only {differing} of {pages[a].Length} cells");
            }
        }
    }

    [Theory]
    [InlineData("videos/Land/Land_1.mp4")]
    [InlineData("assets/Land/video/page04.mp4")]
    [InlineData("assets/Land/video/bean.mp4")]
    public void Videos_are_640_by_360_h264_with_an_aac_track(string file)
    {
        // Asks only for the named fields, as JSON; the error log level keeps ffprobe's other
        // messages out of the way.
        var probe = Run("ffprobe", "-v", "error", "-show_entries", "stream=codec_name,width,height:format=duration", "-of", "json", library.PathOf(file));
        using var json = JsonDocument.Parse(probe);
        var streams = json.RootElement.GetProperty("streams").EnumerateArray().ToList();
        // Picks the stream by codec and demands exactly one, as the order of streams is not fixed
        // here and the sound stream has no width or height to read.
        var video = streams.Single(s => s.GetProperty("codec_name").GetString() == "h264");
        Assert.Equal((640, 360), (video.GetProperty("width").GetInt32(), video.GetProperty("height").GetInt32()));
        Assert.Contains(streams, s => s.GetProperty("codec_name").GetString() == "aac");
        // ffprobe gives the duration as a string with a decimal point; without the invariant
        // culture, a machine set to decimal commas would misread it.
        var seconds = double.Parse(json.RootElement.GetProperty("format").GetProperty("duration").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 2, 10);
    }

    [Fact]
    public void Narration_and_sounds_are_vorbis_clips_of_a_few_seconds()
    {
        foreach (var file in new[] { "assets/Land/audio/page01_ar.ogg", "assets/Land/audio/page03_en.ogg", "assets/Land/sounds/cow.ogg" })
        {
            var probe = Run("ffprobe", "-v", "error", "-show_entries", "stream=codec_name:format=duration", "-of", "json", library.PathOf(file));
            using var json = JsonDocument.Parse(probe);
            // These clips are judged by their first stream, which has to be the sound.
            Assert.Equal("vorbis", json.RootElement.GetProperty("streams")[0].GetProperty("codec_name").GetString());
            var seconds = double.Parse(json.RootElement.GetProperty("format").GetProperty("duration").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(seconds, 0.3, 15);
        }
    }

    [Fact]
    public void Models_are_valid_gltf_and_every_animated_path_names_a_node()
    {
        var models = library.First.Files.Where(f => f.EndsWith(".glb", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(models);
        foreach (var model in models)
        {
            var root = ModelRoot.ParseGLB(File.ReadAllBytes(library.PathOf(model)), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
            Assert.NotEmpty(root.LogicalMeshes);
            // Track paths start below the scene's single top node, so that node's name is not part
            // of them: the jaw is "lion/head/jaw". Single also fails a model with more than one
            // top node.
            var paths = root.DefaultScene.VisualChildren.Single().VisualChildren.SelectMany(n => NodePaths(n, "")).ToHashSet();
            // The clips lie beside the model under the same base name; a model without such a file
            // fails here.
            using var clips = JsonDocument.Parse(File.ReadAllBytes(library.PathOf(model.Replace(".glb", ".anim.json"))));
            var tracks = clips.RootElement.GetProperty("clips").EnumerateArray().SelectMany(c => c.GetProperty("tracks").EnumerateArray()).ToList();
            Assert.NotEmpty(tracks);
            // A path that matches no node would leave its track with nothing to move, so each one
            // is looked up among the model's nodes.
            Assert.All(tracks, t => Assert.Contains(t.GetProperty("path").GetString()!, paths));
        }
    }

    [Fact]
    public void The_bite_animal_has_looping_bite_and_none_clips_and_the_others_only_idle()
    {
        // Reads the clip names in file order, and the comparisons below hold that order too.
        static List<string> Clips(string file)
        {
            using var json = JsonDocument.Parse(File.ReadAllBytes(file));
            return json.RootElement.GetProperty("clips").EnumerateArray().Select(c => c.GetProperty("name").GetString()!).ToList();
        }
        Assert.Equal(["idle", "bite", "none"], Clips(library.PathOf("assets/Land/models/lion.anim.json")));
        Assert.Equal(["idle"], Clips(library.PathOf("assets/Land/models/sheep.anim.json")));
        using var lion = JsonDocument.Parse(File.ReadAllBytes(library.PathOf("assets/Land/models/lion.anim.json")));
        // Index 1 is "bite", as the order was asserted above.
        var bite = lion.RootElement.GetProperty("clips")[1];
        Assert.True(bite.GetProperty("loop").GetBoolean());
        Assert.Contains(bite.GetProperty("tracks").EnumerateArray(), t => t.GetProperty("path").GetString() == "lion/head/jaw");
    }

    [Fact]
    public void The_book_pdf_holds_one_picture_page_per_printed_page()
    {
        using var pdf = PdfDocument.Open(File.ReadAllBytes(library.PathOf("PDFIAP/coloring+book+Wild+Animals.pdf")));
        Assert.Equal(4, pdf.NumberOfPages);
        // Demands exactly one image on each page, so a blank page fails as well as one with an
        // extra picture.
        Assert.All(pdf.GetPages(), page => Assert.Single(page.GetImages()));
        using var demo = PdfDocument.Open(File.ReadAllBytes(library.PathOf("PDFIAP/Demo-Quillora.pdf")));
        Assert.Equal(1, demo.NumberOfPages);
    }

    [Fact]
    public void The_viewer_card_reads_as_the_short_demo_address_on_the_base_url()
    {
        using var decoded = SKBitmap.Decode(library.PathOf("cards/viewer-demo.png"));
        // The luminance source below reads four bytes per pixel in red, green, blue, alpha order,
        // while the decoder may choose another layout; the copy makes the two agree.
        using var rgba = decoded.Copy(SKColorType.Rgba8888);
        var source = new RGBLuminanceSource(rgba.Bytes, rgba.Width, rgba.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
        // The binarizer turns grey values into black and white before the reader looks for the
        // code; a null result means that none was read.
        var result = new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)));
        Assert.NotNull(result);
        // The fixture's base address already ends in a slash, so the builder must join the short
        // path without doubling it.
        Assert.Equal("http://content.test:8123/v/demo", result.Text);
    }

    [Fact]
    public void The_demo_viewer_payload_is_base64_of_a_wellformed_profile_message()
    {
        var payload = File.ReadAllText(library.PathOf("viewers/demo.txt"));
        // Checked separately because FromBase64String ignores white space and would accept a line
        // break.
        Assert.DoesNotContain('\n', payload);
        var input = new CodedInputStream(Convert.FromBase64String(payload));
        var fields = new List<int>();
        // Walks the raw wire format without a generated message class; ReadTag returns 0 at the
        // end of the input.
        for (var tag = input.ReadTag(); tag != 0; tag = input.ReadTag())
        {
            // A tag joins the field number and the wire type: 10 is field 1 with type 2, a
            // length-delimited value.
            fields.Add(WireFormat.GetTagFieldNumber(tag));
            // The first field is read as text. The loop must go on at once after that, since
            // ReadString has already consumed the value that SkipLastField would otherwise try to
            // skip.
            if (fields.Count == 1)
            {
                Assert.Equal("Quillora", input.ReadString());
                continue;
            }
            input.SkipLastField();
        }
        // Holds the order on the wire as well as the set: a repeated field would appear twice, and
        // fields 8 to 10 must be absent.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 11, 12], fields);
    }

    [Fact]
    public void The_manifest_places_the_seven_animal_buttons_inside_the_page_without_overlap()
    {
        using var json = JsonDocument.Parse(File.ReadAllBytes(library.PathOf("assets/Land/book.json")));
        // Edges are fractions of the page, with 0 at the left and top and 1 at the right and
        // bottom.
        var buttons = json.RootElement.GetProperty("pages")[0].GetProperty("buttons").EnumerateArray()
            .Select(b => (Name: b.GetProperty("name").GetString(), L: b.GetProperty("left").GetDouble(), T: b.GetProperty("top").GetDouble(), R: b.GetProperty("right").GetDouble(), B: b.GetProperty("bottom").GetDouble()))
            .ToList();
        // The spelling and the order matter, as PackAssemblyTests expects the same names in the
        // assembled pack.
        Assert.Equal(["vbsheep", "vbcow", "vbchiken", "vbbean", "vbbirds", "vblion1", "vblion2"], buttons.Select(b => b.Name));
        Assert.All(buttons, b => Assert.True(b.L >= 0 && b.R <= 1 && b.T >= 0 && b.B <= 1 && b.L < b.R && b.T < b.B));
        for (var i = 1; i < buttons.Count; i++)
        {
            // Buttons run from left to right, so comparing neighbours is enough: each one has L <
            // R, so if it starts after the one before it ends, it is clear of the earlier ones
            // too.
            Assert.True(buttons[i - 1].R <= buttons[i].L);
        }
    }

    // The viewer card is mostly white and compresses far below the pictures.
    private static long MinimumSize(string file) => file.StartsWith("cards/", StringComparison.Ordinal) ? 5_000 : MinimumBytes[Path.GetExtension(file)];

    /// <summary>
    /// Yields the path of the node and then those of its descendants, joined by slashes. An empty
    /// prefix adds no slash, so node "a" with child "b" gives "a" and "a/b".
    /// </summary>
    private static IEnumerable<string> NodePaths(Node node, string prefix)
    {
        var path = prefix.Length == 0 ? node.Name : prefix + "/" + node.Name;
        yield return path;
        foreach (var child in node.VisualChildren)
        {
            foreach (var p in NodePaths(child, path))
            {
                yield return p;
            }
        }
    }

    private static byte[] Thumbnail(string file)
    {
        // 32 × 45 grey cells: enough to tell pages apart, blind to antialiasing noise.
        using var page = SKBitmap.Decode(file);
        using var small = page.Resize(new SKImageInfo(32, 45, SKColorType.Gray8), new SKSamplingOptions(SKFilterMode.Linear));
        // Gray8 takes one byte per cell, so the array can be compared cell by cell.
        return small.Bytes;
    }

    /// <summary>
    /// Runs a program to its end and returns what it wrote to standard output.
    /// </summary>
    private static string Run(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            // Arguments go in one by one, so a path with spaces needs no quoting.
            info.ArgumentList.Add(argument);
        }
        using var process = Process.Start(info)!;
        // Output is read before waiting: a program that fills the pipe would block, and waiting
        // for it first would never end.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // A failed run stops the test here, before its output is parsed as if it were complete.
        Assert.Equal(0, process.ExitCode);
        return output;
    }
}

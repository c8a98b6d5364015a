/*
 * Runs the pack assembler on temporary copies of the shared "Land" builds and reads the results
 * back from disk: pack.json for the assets, objects.json for the object tree and catalog.json for
 * the catalogue. A test that assembles first calls CopyOf, because assembly writes under the root
 * it is given while the fixture's folders are shared, and deletes the copy in a finally block.
 * ComponentTypes flattens the object tree into paths with their component types, and Walk gathers
 * references and asset keys, so that one can be checked against the other. The last test needs no
 * build: it compares freshly written story scenes with the committed ones.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillora.ContentBuilder.Library;
using Quillora.ContentBuilder.Scenes;
using Quillora.Platform.Delivery;
using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace ContentBuilder.Tests;

/// <summary>The packs step on a real build of "Land", and the story scenes against the committed ones.</summary>
[Collection(LandLibraryCollection.Name)]
public sealed class PackAssemblyTests(LandLibraryFixture library)
{
    /// <summary>
    /// Copies the whole tree under root into a new temporary folder, which the caller must delete.
    /// Tests add packs and rewrite book.json in the copy, so the fixture's own build stays as it
    /// was made.
    /// </summary>
    private static string CopyOf(string root)
    {
        var copy = Directory.CreateTempSubdirectory("quillora-packs-").FullName;
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(root, file));
            // File.Copy does not make folders, so the target's folder has to exist first; creating
            // one that is already there does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    /// <summary>
    /// Keys are relative to root, not to folder, so matching files of two copies get the same key,
    /// such as packs/Land/pack.json, and can be compared one by one.
    /// </summary>
    private static Dictionary<string, byte[]> FilesUnder(string root, string folder) =>
        Directory.GetFiles(Path.Combine(root, folder), "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes);

    [Fact]
    public void Two_builds_give_the_same_pack_bytes_and_every_listed_asset_is_a_file_of_the_pack()
    {
        var first = CopyOf(library.First.Root);
        var second = CopyOf(library.Second.Root);
        try
        {
            foreach (var root in new[] { first, second })
            {
                Assert.Equal(["Land"], PackAssembler.AssembleAll(root));
                // The catalogue is written after the packs, since it is expected below to list the
                // pack just assembled under the same root.
                PackAssembler.WriteCatalogue(root);
            }
            var a = FilesUnder(first, "packs");
            var b = FilesUnder(second, "packs");
            // The names are sorted because a folder listing has no promised order. Comparing them
            // first also catches a file that only one build has, and makes sure that the lookup
            // b[kv.Key] below finds its entry.
            Assert.Equal(a.Keys.Order(), b.Keys.Order());
            Assert.All(a, kv => Assert.True(kv.Value.AsSpan().SequenceEqual(b[kv.Key]), $"{kv.Key} differs"));
            Assert.Equal(File.ReadAllBytes(Path.Combine(first, "catalog.json")), File.ReadAllBytes(Path.Combine(second, "catalog.json")));

            var manifest = PackManifest.Parse(File.ReadAllText(Path.Combine(first, "packs/Land/pack.json")), "pack.json");
            Assert.All(manifest.Assets, asset => Assert.True(File.Exists(Path.Combine(first, "packs/Land", asset.File)), asset.File));
            using var objects = JsonDocument.Parse(File.ReadAllText(Path.Combine(first, "packs/Land/objects.json")));
            var top = objects.RootElement.GetProperty("objects");
            // A colouring book: the tracking root alone, its pages in page order under its first child.
            Assert.Equal(1, top.GetArrayLength());
            // The path runs from the tracking root through its first child to the pages. The
            // expected names count from 1 with two digits, so the first page is page01, and the
            // list must match in order as well as in content.
            var pages = top[0].GetProperty("children")[0].GetProperty("children").EnumerateArray().Select(p => p.GetProperty("name").GetString()).ToList();
            Assert.Equal(Enumerable.Range(1, library.First.Books[0].Book.Pages.Count).Select(i => $"page{i:00}"), pages);
            var catalogue = ContentCatalogue.Parse(File.ReadAllBytes(Path.Combine(first, "catalog.json")));
            Assert.Equal(["Land"], catalogue.Packs.Select(p => p.Label));
            // The companion videos are listed beside the pack, checkable like its files.
            var videos = catalogue.Find("Land")!.Videos;
            Assert.Equal(["videos/Land/Land_1.mp4", "videos/Land/Land_2.mp4", "videos/Land/Land_3.mp4"], videos.Select(v => v.Name));
            Assert.All(videos, v =>
            {
                var bytes = File.ReadAllBytes(Path.Combine(first, v.Name));
                // Size and hash are worked out afresh from the file on disk. The text comparison
                // is case-sensitive, so the catalogue has to hold the hash in lower-case hex.
                Assert.Equal((bytes.LongLength, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes))), (v.Size, v.Sha256));
            });
            // Assert.Same asks for the very entry of the Videos list, not for an equal copy.
            Assert.Same(videos[1], catalogue.FindVideo("videos/Land/Land_2.mp4"));
        }
        finally
        {
            Directory.Delete(first, true);
            Directory.Delete(second, true);
        }
    }

    [Fact]
    public void Every_page_target_ships_reference_features_made_for_its_own_picture()
    {
        var root = CopyOf(library.First.Root);
        try
        {
            PackAssembler.AssembleAll(root);
            var folder = Path.Combine(root, "packs/Land");
            var manifest = PackManifest.Parse(File.ReadAllText(Path.Combine(folder, "pack.json")), "pack.json");
            // Maps an asset key to its type and file. ToDictionary throws on a repeated key, so a
            // manifest that lists one key twice fails here.
            var files = manifest.Assets.ToDictionary(a => a.Key, a => (a.Type, a.File));
            var pages = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "objects.json")))!["objects"]![0]!["children"]![0]!["children"]!.AsArray();
            using var setup = FeatureSetup.CreateStandard();
            // Without this check an empty page list would let the loop below pass with nothing
            // tested.
            Assert.NotEmpty(pages);
            foreach (var page in pages)
            {
                // Single throws unless the page has exactly one ImageTarget. Its fields name
                // assets by key, and the files table turns each key into a file of the pack.
                var fields = page!["components"]!.AsArray().Single(c => c!["type"]!.GetValue<string>() == "ImageTarget")!["fields"]!;
                var picture = files[fields["ReferenceImage"]!["asset"]!.GetValue<string>()];
                var features = files[fields["Features"]!["asset"]!.GetValue<string>()];
                Assert.Equal("features", features.Type);
                var pictureFile = File.ReadAllBytes(Path.Combine(folder, picture.File));
                var image = ImageDecoder.Load(pictureFile, picture.File);
                // The key is derived from the bytes of the packed picture and from the feature
                // setup, not read from the feature file. TryRead thus gets an independent
                // statement of which picture the features must belong to; on null, problem gives
                // the reason.
                var key = ReferenceFeatureFile.KeyFor(ReferencePicture.FileKeyOf(pictureFile), setup);
                var stored = ReferenceFeatureFile.TryRead(File.ReadAllBytes(Path.Combine(folder, features.File)), image.Width, image.Height, key, out var problem);
                Assert.True(stored is not null, $"{page["name"]}: {problem}");
                Assert.True(stored!.DistinctFeatureCount >= PageRecognizer.MinReferenceFeatures, $"{page["name"]}");
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Lands_animal_bite_and_video_pages_come_from_the_templates_with_every_reference_and_asset_in_the_pack()
    {
        var root = CopyOf(library.First.Root);
        try
        {
            PackAssembler.AssembleAll(root);
            var folder = Path.Combine(root, "packs/Land");
            var manifest = PackManifest.Parse(File.ReadAllText(Path.Combine(folder, "pack.json")), "pack.json");
            var types = manifest.Assets.ToDictionary(a => a.Key, a => a.Type);
            var objects = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "objects.json")))!["objects"]!.AsArray();
            var components = ComponentTypes(objects);
            var paths = components.Keys.ToHashSet();
            var references = new List<string>();
            var assetKeys = new List<string>();
            Walk(objects, references, assetKeys);

            const string targets = "ARCamera/ImageTargets/";
            foreach (var expected in new[] { "page01/Animals/sheep", "page01/Animals/cow", "page01/Animals/chiken", "page01/Panels/bean",
                         "page01/Panels/birds", "page01/Panels/lion", "page02/lion", "page02/vbbite", "page04/Screen", "page04/Minutes", "page04/Seconds" })
                Assert.Contains(targets + expected, paths);
            // The prefix ends in a slash, so only objects below Buttons count, and [^1] keeps the
            // last part of the path: ".../Buttons/vbsheep" gives "vbsheep". An extra button fails
            // the test just as a missing one does.
            Assert.Equal(["vbsheep", "vbcow", "vbchiken", "vbbean", "vbbirds", "vblion1", "vblion2"],
                paths.Where(p => p.StartsWith(targets + "page01/Buttons/", StringComparison.Ordinal)).Select(p => p.Split('/')[^1]));
            // References point into the pack's own objects; no template name is left behind.
            Assert.All(references, r => Assert.Contains(r, paths));
            Assert.DoesNotContain(paths, p => p.Contains("AnimalPage") || p.Contains("BitePage") || p.Contains("VideoPage"));
            Assert.All(assetKeys, k => Assert.True(types.ContainsKey(k), $"{k} is not an asset of the pack"));
            // Checked on its own, because the line above would accept the placeholder if the
            // manifest happened to list it.
            Assert.DoesNotContain(CollectionPages.PageVideoPlaceholder, assetKeys);

            // Except leaves out the two named types and also repeats, and keeps the rest in order
            // of first appearance, so this pins both the remaining types and their order.
            Assert.Equal(["VirtualButtonAnimals", "LiveColouring", "PageNarrations"], components[targets + "page01"].Except(["ImageTarget", "AudioTrackable"]));
            // Every colouring page lends its colours to its figures.
            foreach (var page in new[] { "page01", "page02", "page03", "page04" }) Assert.Contains("LiveColouring", components[targets + page]);
            Assert.Contains("vb_animandaudio", components[targets + "page02"]);
            Assert.Contains("StateAnimator", components[targets + "page02/lion"]);
            // The first set must be contained in the second, so page04 may carry further
            // components.
            Assert.Superset(new HashSet<string> { "VideoPlayer", "VideoTracker", "VideoController", "PageVideoScreen" }, components[targets + "page04"].ToHashSet());

            // The four videos travel in the pack, as the generated files.
            foreach (var name in new[] { "bean", "birds", "lion", "page04" })
            {
                // Fails when no asset has this key and also when two have it.
                var asset = Assert.Single(manifest.Assets, a => a.Key == "video-" + name);
                Assert.Equal("video", asset.Type);
                Assert.Equal(File.ReadAllBytes(Path.Combine(root, $"assets/Land/video/{name}.mp4")), File.ReadAllBytes(Path.Combine(folder, asset.File)));
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_bite_page_takes_its_own_figure_and_a_template_asset_the_book_lacks_fails_the_build_by_name()
    {
        var root = CopyOf(library.First.Root);
        try
        {
            var bookPath = Path.Combine(root, "assets/Land/book.json");
            var book = JsonNode.Parse(File.ReadAllText(bookPath))!.AsObject();
            // Sea's bite page is Land's with the shark; here the elephant stands in, as Land has its model.
            book["pages"]![1]!["figures"] = new JsonArray("elephant");
            File.WriteAllText(bookPath, book.ToJsonString());
            // The assembler reads the book from disk, so the edit has to be written to book.json
            // before this call.
            PackAssembler.Assemble(root, "Land");
            var objects = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "packs/Land/objects.json")))!["objects"]!.AsArray();
            var components = ComponentTypes(objects);
            Assert.Contains("StateAnimator", components["ARCamera/ImageTargets/page02/elephant"]);
            Assert.DoesNotContain("ARCamera/ImageTargets/page02/lion", components.Keys);
            // Index 1 is page02. The page is turned back into text, and the quotes in the strings
            // below make them match whole JSON values, not just the start of a longer name.
            var bitePage = objects[0]!["children"]![0]!["children"]![1]!.ToJsonString();
            Assert.Contains("\"ARCamera/ImageTargets/page02/elephant\"", bitePage);
            Assert.Contains("\"model-elephant\"", bitePage);
            Assert.Contains("\"anim-elephant\"", bitePage);

            // The same book, elephant included, has just assembled without error, so the missing
            // sound is the one new cause for the failure below.
            book["sounds"]!.AsObject().Remove("bite");
            File.WriteAllText(bookPath, book.ToJsonString());
            var e = Assert.Throws<InvalidDataException>(() => PackAssembler.Assemble(root, "Land"));
            Assert.Contains("BitePage", e.Message);
            Assert.Contains("page02", e.Message);
            Assert.Contains("\"sound-bite\"", e.Message);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Appends to the two lists, depth first and with repeats. An object holding an "asset" value
    /// is taken as an asset key before it is tried as a reference, and neither kind is searched
    /// further. For example, { "asset": "sound-bite" } adds "sound-bite" to assetKeys. Nulls and
    /// plain values match no case and are passed over.
    /// </summary>
    private static void Walk(JsonNode? node, List<string> references, List<string> assetKeys)
    {
        switch (node)
        {
            case JsonArray a:
                foreach (var item in a) Walk(item, references, assetKeys);
                break;
            case JsonObject o when o["asset"] is JsonValue key:
                assetKeys.Add(key.GetValue<string>());
                break;
            // "component" is looked at only when "object" is absent or null. If the one found
            // holds a nested object instead of a plain value, this case does not match and the
            // next one walks into it.
            case JsonObject o when (o["object"] ?? o["component"]) is JsonValue reference:
                references.Add(reference.GetValue<string>());
                break;
            case JsonObject o:
                foreach (var (_, v) in o) Walk(v, references, assetKeys);
                break;
        }
    }

    /// <summary>
    /// Maps each object's path, the names from the top joined by slashes, to its component types in
    /// file order. An object without components gets an empty list, so its path is still a key;
    /// siblings of the same name share one path, which keeps the later one's types.
    /// </summary>
    private static Dictionary<string, List<string>> ComponentTypes(JsonArray objects)
    {
        var result = new Dictionary<string, List<string>>();
        void Visit(JsonObject o, string parent)
        {
            var path = parent.Length == 0 ? o["name"]!.GetValue<string>() : parent + "/" + o["name"]!.GetValue<string>();
            result[path] = o["components"]?.AsArray().Select(c => c!["type"]!.GetValue<string>()).ToList() ?? [];
            // A missing "children" counts as an empty list, which ends the recursion.
            foreach (var child in o["children"]?.AsArray().OfType<JsonObject>() ?? []) Visit(child, path);
        }
        foreach (var o in objects.OfType<JsonObject>()) Visit(o, "");
        return result;
    }

    [Fact]
    public void The_committed_story_scenes_are_what_the_scene_writer_makes()
    {
        var folder = Directory.CreateTempSubdirectory("quillora-scenes-").FullName;
        try
        {
            var written = StorySceneWriter.WriteAll(folder);
            // Fixing the number keeps the loop below from passing on an empty or shortened list.
            Assert.Equal(12, written.Count);
            var committed = Path.Combine(Quillora.ContentBuilder.RepositoryRoot.Find(), "content", "scenes");
            foreach (var file in written)
                Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(committed, Path.GetFileName(file)))),
                    $"{Path.GetFileName(file)} is stale: run dotnet run --project tools/ContentBuilder -- scenes");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}

/*
 * Serves a small pack, altered or not, from a real server and checks what the client engine makes
 * of it. Mutations holds the edits by name, and Cases pairs those names with a piece of the error
 * each must cause; the theory applies one edit to a fresh HostilePack, then serves, loads and
 * checks. The order is fixed: edits come before ServeAsync, which writes the pack to disk, and
 * Start needs the running server's address. The facts cover the unaltered pack, the app's own
 * scenes, the limit on self-copying objects and the refusal remembered by a later engine.
 */
using System.Text.Json.Nodes;
using Quillora.Platform.Delivery;
using Quillora.Platform.Engine.SceneData;
using Quillora.Platform.Tracking;

namespace Quillora.ContentServer.Tests.Hostile;

/// <summary>
/// Hostile packs, catalogues and scene data, as a server that wants to hurt the app would serve them: each one
/// ends in a named error, nothing outside the pack's cache is read or written, and the app goes on.
/// </summary>
public sealed class HostilePackTests
{
    /// <summary>
    /// Parses afresh on each call, which matters because a JsonNode can have only one parent: a
    /// shared node could not be added to a second pack. Text that is valid JSON but not an object
    /// throws in AsObject.
    /// </summary>
    private static JsonObject Fields(string json) => JsonNode.Parse(json)!.AsObject();

    /// <summary>
    /// Builds a chain of objects from the innermost outwards, where depth counts the objects in it.
    /// Nested(3) wraps the first node twice and so gives three levels; a depth of 1 or less gives
    /// one object without children.
    /// </summary>
    private static JsonObject Nested(int depth)
    {
        // This innermost node is the only one without a "children" entry; each turn of the loop
        // makes the node so far the only child of a new one.
        var node = new JsonObject { ["name"] = "deep" };
        for (var i = 1; i < depth; i++) node = new JsonObject { ["name"] = "deep", ["children"] = new JsonArray(node) };
        return node;
    }

    /// <summary>
    /// The keys must match the first column of Cases, as the theory looks the edit up by name and
    /// an unknown name throws. The dictionary is shared between tests, but every delegate changes
    /// only the pack it is given and reads values such as Canary when it runs, so no case affects
    /// another. The edits are made in memory and reach the server only through ServeAsync.
    /// </summary>
    private static readonly Dictionary<string, Action<HostilePack>> Mutations = new()
    {
        ["private field"] = p => p.KeeperFields["_secretFile"] = "cache/catalog.json",
        ["private field of the data folder"] = p => p.KeeperFields["_secretFile"] = "Sea_1.mp4",
        ["app-only field"] = p => p.KeeperFields["dataFileName"] = "cache/catalog.json",
        ["app-only component"] = p => p.AddToPage("Downloader", Fields("""{ "address": "videos/a.mp4" }""")),
        ["unregistered type"] = p => p.AddToPage("System.IO.File", new JsonObject()),
        ["image target absolute path"] = p => p.AddToPage("ImageTarget", Fields("""{ "ImagePath": "/etc/passwd" }""")),
        ["image target canary"] = p => p.AddToPage("ImageTarget", new JsonObject { ["ImagePath"] = p.Canary }),
        ["audio absolute path"] = p => p.AddToPage("AudioSource", Fields("""{ "ClipPath": "/etc/passwd" }""")),
        ["model absolute path"] = p => p.AddToPage("ModelView", Fields("""{ "ModelPath": "/etc/passwd" }""")),
        ["animation absolute path"] = p => p.AddToPage("ClipAnimation", Fields("""{ "ClipFile": "/etc/passwd" }""")),
        ["video absolute path"] = p => p.AddToPage("VideoPlayer", Fields("""{ "Source": "/etc/passwd", "PlayOnStart": true }""")),
        ["video address"] = p => p.AddToPage("VideoPlayer", Fields("""{ "Source": "http://127.0.0.1:9/x.mp4", "PlayOnStart": true }""")),
        ["video file address"] = p => p.AddToPage("VideoPlayer", Fields("""{ "Source": "file:///etc/passwd" }""")),
        ["windows path"] = p => p.AddToPage("AudioSource", Fields("""{ "ClipPath": "C:\\Windows\\win.ini" }""")),
        ["parent segments"] = p => p.AddToPage("ModelView", Fields("""{ "ModelPath": "../../../../etc/passwd" }""")),
        ["content-folder file"] = p => p.AddToPage("ImageTarget", Fields("""{ "ImagePath": "library/cards/viewer-demo.png" }""")),
        ["address in a text"] = p => p.KeeperFields["note"] = "https://example.com/steal",
        ["address in a text asset"] = p =>
        {
            // Here the address sits in the text file and the field only refers to the asset, so
            // looking at the objects file alone would not find it. The check has to cover the
            // value that the asset supplies.
            p.Files["words.txt"] = "http://127.0.0.1:9/steal"u8.ToArray();
            p.KeeperFields["note"] = new JsonObject { ["asset"] = "words" };
        },
        ["path in a list"] = p => p.KeeperFields["lines"] = new JsonArray("one", "/etc/shadow"),
        ["address in a binding argument"] = p => p.KeeperFields["onTap"] = JsonNode.Parse("""[ { "target": "Book", "type": "Keeper", "operation": "Say", "argument": "http://127.0.0.1:9/" } ]"""),
        ["path in an asset reference"] = p => p.KeeperFields["other"] = new JsonObject { ["assetRef"] = "/etc/passwd" },
        ["material naming itself"] = p => p.Files["paint.json"] = "{ \"texture\": \"paint\" }"u8.ToArray(),
        ["materials naming each other"] = p =>
        {
            // Makes a circle of two steps, paint to paint2 and back to paint, where the case above
            // closes on itself in one.
            p.Files["paint.json"] = "{ \"texture\": \"paint2\" }"u8.ToArray();
            p.Files["paint2.json"] = "{ \"texture\": \"paint\" }"u8.ToArray();
            // The base pack has no paint2, so without this manifest entry the load would meet an
            // unknown asset rather than a circle.
            p.Assets.Add(Fields("""{ "key": "paint2", "type": "material", "file": "paint2.json" }"""));
        },
        ["too many page targets"] = p =>
        {
            var book = p.Objects["objects"]![0]!["children"]!.AsArray();
            // Page1 already holds one ImageTarget, so adding MaxPerPack more gives exactly one
            // above the limit. In the $$ string, {{i}} is filled in while single braces stay as
            // JSON.
            for (var i = 0; i < ImageTarget.MaxPerPack; i++)
                book.Add(JsonNode.Parse($$"""{ "name": "Extra{{i}}", "components": [ { "type": "ImageTarget", "fields": { "ReferenceImage": { "asset": "page" } } } ] }"""));
        },
        ["too many objects"] = p =>
        {
            var list = p.Objects["objects"]!.AsArray();
            // Book is already in the list, so the roots alone come to MaxObjects + 1, before its
            // children are counted.
            for (var i = 0; i < SceneDataRules.MaxObjects; i++) list.Add(new JsonObject { ["name"] = "o" + i });
        },
        ["too deep"] = p => p.Objects["objects"]!.AsArray().Add(Nested(SceneDataRules.MaxObjectDepth + 1)),
        ["nested JSON"] = p => p.ObjectsText = "{ \"objects\": " + new string('[', 200) + new string(']', 200) + " }",
        ["huge text"] = p => p.KeeperFields["note"] = new string('a', SceneDataRules.MaxTextLength + 1),
        ["huge list"] = p => p.KeeperFields["lines"] = new JsonArray(Enumerable.Range(0, SceneDataRules.MaxListLength + 1).Select(i => (JsonNode)("l" + i)).ToArray()),
        ["too many components"] = p =>
        {
            // The <= makes this add MaxComponentsPerObject + 1 Keepers, so the page is over the
            // limit even without the ImageTarget it starts with.
            for (var i = 0; i <= SceneDataRules.MaxComponentsPerObject; i++) p.AddToPage("Keeper", new JsonObject());
        },
        ["wrong checksum"] = p => p.CatalogueEdit = entries =>
            entries.Select(e => e with { Files = e.Files.Select(f => f.Name.EndsWith("words.txt", StringComparison.Ordinal) ? f with { Sha256 = new string('0', 64) } : f).ToList() }).ToList(),
        ["wrong size"] = p => p.CatalogueEdit = entries =>
            entries.Select(e => e with { Files = e.Files.Select(f => f.Name.EndsWith("words.txt", StringComparison.Ordinal) ? f with { Size = f.Size + 5 } : f).ToList() }).ToList(),
        ["unsafe name in the catalogue"] = p => p.CatalogueEdit = entries =>
            entries.Select(e => e with { Files = [.. e.Files, new PackFile("../../cache/catalog.json", 10, new string('a', 64))] }).ToList(),
        ["manifest naming a file outside the pack"] = p => p.Assets.Add(Fields("""{ "key": "stolen", "type": "text", "file": "../../../etc/passwd" }""")),
        ["asset of an unknown type"] = p => p.Assets.Add(Fields("""{ "key": "run", "type": "script", "file": "words.txt" }""")),
    };

    /// <summary>
    /// The second column is a fragment that must occur in the error message, not the whole message.
    /// It is cut short where the rest varies: the canary lies in a temporary folder, so only the
    /// leading slash of its path is expected. Limits are taken from the same constants that the
    /// mutations use, so changing a limit needs no edit here. A new mutation runs only once it has
    /// a row in this table.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "private field", "field \"_secretFile\" is private state" },
        { "private field of the data folder", "field \"_secretFile\" is private state" },
        { "app-only field", "field \"dataFileName\" may be set only by the app's own scenes" },
        { "app-only component", "component Downloader may be used only by the app's own scenes" },
        { "unregistered type", "\"System.IO.File\" is not registered" },
        { "image target absolute path", "field \"ImagePath\": \"/etc/passwd\" is a path or an address" },
        { "image target canary", "field \"ImagePath\": \"/" },
        { "audio absolute path", "field \"ClipPath\": \"/etc/passwd\" is a path or an address" },
        { "model absolute path", "field \"ModelPath\": \"/etc/passwd\" is a path or an address" },
        { "animation absolute path", "field \"ClipFile\": \"/etc/passwd\" is a path or an address" },
        { "video absolute path", "field \"Source\": \"/etc/passwd\" is a path or an address" },
        { "video address", "field \"Source\": \"http://127.0.0.1:9/x.mp4\" is a path or an address" },
        { "video file address", "field \"Source\": \"file:///etc/passwd\" is a path or an address" },
        { "windows path", "field \"ClipPath\": \"C:\\Windows\\win.ini\" is a path or an address" },
        { "parent segments", "field \"ModelPath\": \"../../../../etc/passwd\" is a path or an address" },
        { "content-folder file", "field \"ImagePath\": pack \"Book\" (packs/Book/pack.json): there is no asset \"library/cards/viewer-demo.png\"" },
        { "address in a text", "field \"note\": \"https://example.com/steal\" is a path or an address" },
        { "address in a text asset", "field \"note\": asset \"words\" holds \"http://127.0.0.1:9/steal\", a path or an address" },
        { "path in a list", "field \"lines\"[1]: \"/etc/shadow\" is a path or an address" },
        { "address in a binding argument", "field \"onTap\": \"http://127.0.0.1:9/\" is a path or an address" },
        { "path in an asset reference", "field \"other\": \"/etc/passwd\" is a path or an address" },
        { "material naming itself", "assets refer to each other in a circle: \"paint\" → \"paint\"" },
        { "materials naming each other", "assets refer to each other in a circle" },
        { "too many page targets", $"component ImageTarget: more than {ImageTarget.MaxPerPack} in one pack" },
        { "too many objects", $"more than {SceneDataRules.MaxObjects} objects" },
        { "too deep", $"is nested deeper than {SceneDataRules.MaxObjectDepth} levels" },
        { "nested JSON", "not valid scene data" },
        { "huge text", $"field \"note\": the text is longer than {SceneDataRules.MaxTextLength} characters" },
        { "huge list", $"field \"lines\": more than {SceneDataRules.MaxListLength} entries" },
        { "too many components", $"more than {SceneDataRules.MaxComponentsPerObject} components" },
        { "wrong checksum", "failed at \"packs/Book/words.txt\"" },
        { "wrong size", "failed at \"packs/Book/words.txt\"" },
        { "unsafe name in the catalogue", "pack \"Book\" has an unsafe or missing file name \"../../cache/catalog.json\"" },
        { "manifest naming a file outside the pack", "\"../../../etc/passwd\" is not a file of the pack" },
        { "asset of an unknown type", "\"script\", which this app does not load" },
    };

    /// <summary>
    /// Each row gets its own pack, server, cache and engine, so a refusal recorded in one case
    /// cannot decide another.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_hostile_pack_ends_in_a_named_error_and_touches_nothing_outside_its_cache(string mutation, string expected)
    {
        // Declared outside the engine's using block, so the server and the temporary folders are
        // removed only after the engine has been disposed.
        await using var pack = new HostilePack();
        Mutations[mutation](pack);
        await pack.ServeAsync();
        var (engine, library) = pack.Start();
        using (engine)
        {
            var op = HostilePack.Finish(engine, library.LoadAllObjects(HostilePack.Label));
            // Keeps the engine going past the failure, so that anything the failed load still
            // creates is there for the emptiness check below.
            engine.Run(0.1);

            Assert.Equal(DeliveryStatus.Failed, op.Status);
            Assert.Contains(expected, op.OperationException!.Message);
            // The message has to name the pack as well as the reason, since an app may load
            // several.
            Assert.Contains(HostilePack.Label, op.OperationException.Message);
            // A failed load leaves no objects behind, not even those that were valid: most edits
            // spoil a single field and leave the rest of Book intact.
            Assert.Empty(engine.AllObjects());
        }
        // Runs after the engine is disposed, so file access during its shutdown is covered too.
        pack.AssertNothingOutsideTheCacheWasTouched();
    }

    /// <summary>
    /// The counterpart of the theory: because the plain pack loads, the failures there come from
    /// the edits and not from the pack itself.
    /// </summary>
    [Fact]
    public async Task The_unmutated_pack_loads_and_its_designer_fields_and_file_keys_are_set_inside_the_cache()
    {
        await using var pack = new HostilePack();
        // This field is private like _secretFile but carries [DataField], which is what lets a
        // pack set it.
        pack.KeeperFields["_designerNote"] = "marked as data";
        // The path field is given an asset key. "words" is looked up in the manifest, and the
        // component receives the path of the cached words.txt, as the checks below show.
        pack.AddToPage("AudioSource", Fields("""{ "ClipPath": "words" }"""));
        // The same kind of path field, with its key written in the object form instead of as a
        // plain string.
        pack.AddToPage("ImageTarget", Fields("""{ "ImagePath": { "asset": "page" } }"""));
        await pack.ServeAsync();
        var (engine, library) = pack.Start();
        using (engine)
        {
            var op = HostilePack.Finish(engine, library.LoadAllObjects(HostilePack.Label));

            Assert.Equal(DeliveryStatus.Succeeded, op.Status);
            var book = op.Result!.Single();
            var keeper = book.Get<HostilePack.Keeper>()!;
            Assert.Equal("marked as data", keeper.DesignerNote);
            // The pack does not set this one, so it keeps the value from its initializer.
            Assert.Equal("settings.bin", keeper.SecretFile);
            var page = book.FindChild("Page1")!;
            // The trailing separator makes the prefix test exact: a neighbouring folder such as
            // "files2" would not match.
            var files = Path.Combine(pack.CacheFolder, "files") + Path.DirectorySeparatorChar;
            Assert.StartsWith(files, page.Get<Platform.Audio.AudioSource>()!.ClipPath);
            Assert.EndsWith("words.txt", page.Get<Platform.Audio.AudioSource>()!.ClipPath);
            // The page has two ImageTargets. The one from the base pack is given a ReferenceImage
            // and no ImagePath, so targets with an empty path are left out.
            Assert.All(page.GetAll<ImageTarget>().Where(t => t.ImagePath.Length > 0), t => Assert.StartsWith(files, t.ImagePath));
        }
        pack.AssertNothingOutsideTheCacheWasTouched();
    }

    /// <summary>
    /// The limits on fields and paths belong to packs. Here the scene goes straight through
    /// SceneDataReader and SceneBuilder with no pack or content library, and what the theory sees
    /// refused is accepted.
    /// </summary>
    [Fact]
    public async Task The_apps_own_scenes_keep_private_fields_and_content_folder_files()
    {
        var engine = new Platform.Engine.GameEngine(new Platform.Engine.EngineLog { WriteToConsole = false });
        using (engine)
        {
            engine.Registry.Register<HostilePack.Keeper>();
            engine.Registry.Register<HostilePack.Downloader>();
            // Holds four things that fail when they come from a pack: a private field, an app-only
            // field, an app-only component and a content-folder path.
            const string scene = """
                { "objects": [ { "name": "Menu", "components": [
                  { "type": "Keeper", "fields": { "_secretFile": "own.bin", "dataFileName": "Sea_1.mp4" } },
                  { "type": "Downloader", "fields": { "address": "videos/Sea/Sea_1.mp4" } },
                  { "type": "ImageTarget", "fields": { "ImagePath": "library/cards/viewer-demo.png" } } ] } ] }
                """;
            var roots = SceneBuilder.Build(engine, SceneDataReader.Read(scene, "Menu.json", engine.Registry), "Menu.json");

            Assert.Equal("own.bin", roots[0].Get<HostilePack.Keeper>()!.SecretFile);
            // The path stays as written; it is not looked up as an asset key, which is what
            // happens to the same text in a pack.
            Assert.Equal("library/cards/viewer-demo.png", roots[0].Get<ImageTarget>()!.ImagePath);
        }
        // Gives the async method something to await; the task is already complete, so nothing is
        // waited for.
        await Task.CompletedTask;
    }

    /// <summary>
    /// Shows that the content library itself ends the growth, as nothing in the pack does.
    /// </summary>
    [Fact]
    public async Task A_pack_whose_objects_copy_themselves_stops_at_the_copy_limit()
    {
        await using var pack = new HostilePack();
        // Two copiers on the book: every copy makes two more, so the copies double with each frame.
        pack.AddToPage("Copier", Fields("""{ "copy": { "assetRef": "Book/Book" } }"""));
        // The first copier went on Page1 and this one goes on the root, so both are part of every
        // copy of Book. With one generation a frame, the new copies number 1, 2, 4, 8 and the
        // total 1, 3, 7, 15.
        pack.Objects["objects"]![0]!["components"]!.AsArray().Add(JsonNode.Parse("""{ "type": "Copier", "fields": { "copy": { "assetRef": "Book/Book" } } }"""));
        await pack.ServeAsync();
        var (engine, library) = pack.Start();
        using (engine)
        {
            Assert.Equal(DeliveryStatus.Succeeded, HostilePack.Finish(engine, library.CreateInstance(new AssetReference("Book/Book"))).Status);
            // Doubling passes any modest limit well within 40 frames. The check below asks for
            // equality, so the limit must be reached as well as kept.
            for (var i = 0; i < 40; i++) engine.Step(0.02);

            // Counting only objects without a parent gives one per copy, whatever children it has.
            Assert.Equal(ContentLibrary.MaxLiveCopies, engine.AllObjects().Count(o => o.Parent is null && o.Name == "Book"));
        }
        pack.AssertNothingOutsideTheCacheWasTouched();
    }

    /// <summary>
    /// Two engines in turn use the same cache folder, which is how the second learns what happened
    /// to the first.
    /// </summary>
    [Fact]
    public async Task A_pack_that_failed_to_load_is_refused_at_the_next_start_with_the_earlier_reason()
    {
        await using var pack = new HostilePack();
        pack.Files["paint.json"] = "{ \"texture\": \"paint\" }"u8.ToArray();
        await pack.ServeAsync();
        var (engine, library) = pack.Start();
        using (engine)
            Assert.Equal(DeliveryStatus.Failed, HostilePack.Finish(engine, library.LoadAllObjects(HostilePack.Label)).Status);
        // The refusal must be on disk by now, since the second engine shares no memory with the
        // first.
        Assert.True(File.Exists(Path.Combine(pack.CacheFolder, RefusedPacks.FileName)));
        // With the server stopped, the second load cannot fetch anything and has to answer from
        // the cache.
        await pack.Server!.StopAsync();

        // Offline, from the cached catalogue: the book fails at once with the earlier reason.
        var (next, nextLibrary) = pack.Start();
        using (next)
        {
            var op = HostilePack.Finish(next, nextLibrary.LoadAllObjects(HostilePack.Label));

            Assert.Equal(DeliveryStatus.Failed, op.Status);
            Assert.Contains("was refused before", op.OperationException!.Message);
            // The word comes from the first failure's message, which shows that the reason was
            // stored along with the fact of the refusal.
            Assert.Contains("circle", op.OperationException.Message);
        }
    }
}

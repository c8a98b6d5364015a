/*
 * Serves four small packs from a temporary root and loads them through ContentLibrary with a real
 * engine and cache folder. InitializeAsync writes the packs, the catalogue and then starts the
 * server; each test calls Start for an engine and library and drives its operations with Finish.
 * "Good" exercises the working path, while the other packs each carry one defect that must surface
 * as a failed operation with a precise message.
 */
using Quillora.ContentServer.Tests.Support;
using Quillora.Platform.Delivery;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;

namespace Quillora.ContentServer.Tests.Library;

/// <summary>A pack served for real: templates, copies, locations and assets through the content library.</summary>
public sealed class ContentLibraryTests : IAsyncLifetime
{
    private readonly TempFolder _root = new();
    private readonly TempFolder _data = new();
    /// <summary>
    /// Assigned in InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private ContentServerHost _server = null!;

    /// <summary>
    /// Pack data names this component as "Note", which resolves because Start registers the type
    /// with the engine.
    /// </summary>
    public sealed class Note : Component
    {
        /// <summary>
        /// The pack gives an asset reference here, and the library puts the loaded text of
        /// "greeting" in its place.
        /// </summary>
        public string? text;
        public SceneObject? partner;
    }

    /// <summary>
    /// "partner" points at the object path "First/Child" inside the same pack, which lets the test
    /// tell a copy's own child from the template's. "Second" has distinct coordinates so that a
    /// swapped axis would show.
    /// </summary>
    private const string Objects = """
        { "objects": [
          { "name": "First", "components": [ { "type": "Note", "fields": { "text": { "asset": "greeting" }, "partner": { "object": "First/Child" } } } ],
            "children": [ { "name": "Child" } ] },
          { "name": "Second", "position": [1, 2, 3] } ] }
        """;

    /// <summary>
    /// The order matters: the catalogue is written from the files on disk, so packs and the damaged
    /// picture must be in place before it, and the server starts last.
    /// </summary>
    public async ValueTask InitializeAsync()
    {
        WritePack("Good", Objects, """[ { "key": "greeting", "type": "text", "file": "greeting.txt" } ]""");
        WritePack("Foreign", """{ "objects": [ { "name": "X", "components": [ { "type": "System.Diagnostics.Process" } ] } ] }""", "[]");
        WritePack("Odd", """{ "objects": [] }""", """[ { "key": "greeting", "type": "script", "file": "greeting.txt" } ]""");
        WritePack("Damaged", """{ "objects": [] }""", """[ { "key": "picture", "type": "texture", "file": "picture.png" } ]""");
        var picture = ImageEncoder.EncodePng(new ImageData(16, 16));
        // Flips one bit in the middle of the PNG. Since the catalogue is made afterwards, it
        // describes the damaged bytes, and the failure comes from decoding the image and not from
        // a mismatch with the catalogue.
        picture[picture.Length / 2] ^= 0x04;
        File.WriteAllBytes(_root.Combine("packs", "Damaged", "picture.png"), picture);
        LibraryWriter.WriteCatalogue(_root.Path, new[] { "Good", "Foreign", "Odd", "Damaged" }.Select(l => (l, LibraryWriter.FilesUnder(_root.Path, "packs/" + l))));
        _server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = _root.Path });
    }

    /// <summary>
    /// Takes objects and assets as raw JSON text, so a caller can write entries the app does not
    /// accept. Each pack also gets a greeting.txt that names its label, which shows which pack a
    /// loaded text came from.
    /// </summary>
    private void WritePack(string label, string objects, string assets)
    {
        var folder = _root.Combine("packs", label);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "objects.json"), objects);
        File.WriteAllText(Path.Combine(folder, "greeting.txt"), "hello from " + label);
        File.WriteAllText(Path.Combine(folder, PackManifest.FileName), $$"""{ "label": "{{label}}", "objects": "objects.json", "assets": {{assets}} }""");
    }

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        _root.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// The caller disposes the engine. The server must already be running, because its address goes
    /// into the delivery settings.
    /// </summary>
    private (GameEngine, ContentLibrary) Start()
    {
        var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        engine.Registry.Register<Note>();
        var service = new ContentDeliveryService(new ContentDeliverySettings { ServerAddress = _server.BaseAddress, CacheFolder = _data.Combine("cache") });
        var library = new ContentLibrary(engine, service);
        StandardAssetLoaders.RegisterAll(library.Loaders);
        return (engine, library);
    }

    /// <summary>
    /// Operations advance as the engine steps, so this alternates a 0.02 s step with a 5 ms sleep
    /// that leaves background work time to progress. It gives up after 500 rounds, at least 2.5 s
    /// of real waiting, and fails the test.
    /// </summary>
    private static T Finish<T>(GameEngine engine, T op) where T : IPendingOperation
    {
        for (var i = 0; i < 500 && !op.IsDone; i++)
        {
            engine.Step(0.02);
            Thread.Sleep(5);
        }
        Assert.True(op.IsDone, "the operation did not finish");
        return op;
    }

    [Fact]
    public void Templates_load_in_pack_order_and_copies_get_their_assets_and_inner_references()
    {
        var (engine, library) = Start();
        using (engine)
        {
            var seen = new List<string>();
            var all = Finish(engine, library.LoadAllObjects("Good", t => seen.Add(t.Name)));
            Assert.Equal(DeliveryStatus.Succeeded, all.Status);
            Assert.Equal(new[] { "First", "Second" }, all.Result!.Select(t => t.Name));
            Assert.Equal(new[] { "First", "Second" }, seen);
            // Loaded templates stay inactive in the scene; the copy made from one below is active.
            Assert.All(all.Result!, t => Assert.False(t.ActiveInHierarchy));

            var copy = Finish(engine, library.CreateInstance(new AssetReference("Good/First"))).Result!;
            Assert.True(copy.ActiveInHierarchy);
            var note = copy.Get<Note>()!;
            Assert.Equal("hello from Good", note.text);
            // The reference must lead to the copy's own child, not to the child of the template it
            // was copied from.
            Assert.Same(copy.FindChild("Child"), note.partner);

            var second = Finish(engine, library.LoadObject("Good/Second")).Result!;
            Assert.Equal(2f, second.Placement.LocalPosition.Y);

            var locations = Finish(engine, library.LoadResourceLocations("Good")).Result!;
            Assert.Equal(new[] { "Good/First", "Good/Second", "Good/greeting" }, locations.Select(l => l.PrimaryKey));
            // Index 2 is "Good/greeting", a text asset; it has a location but cannot be
            // instantiated as an object.
            Assert.Equal(DeliveryStatus.Failed, Finish(engine, library.CreateInstance(locations[2])).Status);
            Assert.Equal("hello from Good", Finish(engine, library.LoadAsset<string>(new AssetReference("Good/greeting"))).Result);
        }
    }

    /// <summary>
    /// "Missing" is the one label without a pack, so it fails at the catalogue lookup. The others
    /// fail on an unregistered component type, an unknown asset type and an undecodable image.
    /// </summary>
    [Theory]
    [InlineData("Foreign", "\"System.Diagnostics.Process\" is not registered")]
    [InlineData("Odd", "\"script\", which this app does not load")]
    [InlineData("Missing", "Unknown content label \"Missing\"")]
    [InlineData("Damaged", "asset \"picture\" (picture.png) cannot be loaded: image is damaged")]
    public void Packs_that_name_what_the_app_does_not_know_fail_with_a_clear_message(string label, string expected)
    {
        var (engine, library) = Start();
        using (engine)
        {
            var op = Finish(engine, library.LoadAllObjects(label));
            Assert.Equal(DeliveryStatus.Failed, op.Status);
            Assert.Contains(expected, op.OperationException!.Message);
            // A failed load must leave no half-built objects behind in the engine.
            Assert.Empty(engine.AllObjects());
        }
    }
}

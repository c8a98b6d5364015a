using System.Text.Json.Nodes;
using Quillora.ContentServer.Tests.Support;
using Quillora.Platform.Delivery;
using Quillora.Platform.Engine;
using Quillora.Platform.Engine.SceneData;
using Quillora.Platform.Media;

namespace Quillora.ContentServer.Tests.Hostile;

/// <summary>
/// One small real pack ("Book": a page target with its texture, a material, a sound-less model-free child) that a
/// test mutates before it is served: its objects, its manifest, its files or its catalogue entry. Canary files lie
/// outside the cache with their access time set back, so that any read or write of them shows.
/// </summary>
public sealed class HostilePack : IAsyncDisposable
{
    public const string Label = "Book";

    private readonly TempFolder _root = new();
    private readonly TempFolder _data = new();
    private readonly TempFolder _outside = new();
    private static readonly DateTime LongAgo = new(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public HostilePack()
    {
        Objects = JsonNode.Parse("""
            { "objects": [ { "name": "Book", "components": [ { "type": "Keeper", "fields": { "note": "a page" } } ], "children": [
              { "name": "Page1", "components": [ { "type": "ImageTarget", "fields": { "ReferenceImage": { "asset": "page" }, "WidthMetres": 0.2 } } ],
                "children": [ { "name": "Quad", "components": [ { "type": "MeshHolder", "fields": { "Primitive": "Quad" } },
                                                               { "type": "MeshRenderer", "fields": { "Material": { "asset": "paint" } } } ] } ] } ] } ] }
            """)!.AsObject();
        Assets = JsonNode.Parse("""
            [ { "key": "page", "type": "texture", "file": "page.png" },
              { "key": "paint", "type": "material", "file": "paint.json" },
              { "key": "words", "type": "text", "file": "words.txt" } ]
            """)!.AsArray();
        Files["page.png"] = ImageEncoder.EncodePng(new ImageData(16, 16));
        Files["paint.json"] = "{ \"shader\": \"Quillora/Unlit Texture\", \"texture\": \"page\" }"u8.ToArray();
        Files["words.txt"] = "once upon a time"u8.ToArray();

        Canary = _outside.Combine("canary.png");
        File.WriteAllBytes(Canary, ImageEncoder.EncodePng(new ImageData(8, 8)));
        File.SetLastAccessTimeUtc(Canary, LongAgo);
        CanaryBytes = File.ReadAllBytes(Canary);
        File.SetLastAccessTimeUtc(Canary, LongAgo);
    }

    /// <summary>A component with every kind of member a pack might try to set.</summary>
    public sealed class Keeper : Component
    {
        public string note = "";
        public string[] lines = [];
        public UiEvent? onTap;
        public AssetReference? other;
        [AppScenesOnly] public string dataFileName = "";
        [DataField] private string _designerNote = "";
        private string _secretFile = "settings.bin";

        public string DesignerNote => _designerNote;

        public string SecretFile => _secretFile;

        public void Say(string text) => note = text;
    }

    /// <summary>Copies the object its reference names when it starts, as a demo component of the app does.</summary>
    public sealed class Copier : Component
    {
        public AssetReference? copy;

        protected override void OnFirstFrame()
        {
            if (copy is not null) ContentLibrary.Of(Engine)!.CreateInstance(copy);
        }
    }

    /// <summary>A component only the app's own scenes may hold.</summary>
    [AppScenesOnly]
    public sealed class Downloader : Component
    {
        public string address = "";
    }

    public JsonObject Objects { get; }

    public JsonArray Assets { get; }

    /// <summary>The objects file as text, when a mutation needs what the JSON object model cannot hold.</summary>
    public string? ObjectsText { get; set; }

    /// <summary>The pack's files besides objects.json and pack.json, by name under the pack folder.</summary>
    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>Replaces the catalogue entry just before it is written (a wrong checksum, a bad name...).</summary>
    public Func<IReadOnlyList<PackEntry>, IReadOnlyList<PackEntry>>? CatalogueEdit { get; set; }

    /// <summary>A file outside the cache that no pack may read or write.</summary>
    public string Canary { get; }

    private byte[] CanaryBytes { get; }

    public string DataFolder => _data.Path;

    public string CacheFolder => _data.Combine("cache");

    public ContentServerHost? Server { get; private set; }

    /// <summary>The first object's first component's fields, the usual place a mutation goes.</summary>
    public JsonObject KeeperFields => Objects["objects"]![0]!["components"]![0]!["fields"]!.AsObject();

    /// <summary>Adds a component to the page object.</summary>
    public void AddToPage(string type, JsonObject fields) =>
        Objects["objects"]![0]!["children"]![0]!["components"]!.AsArray().Add(new JsonObject { ["type"] = type, ["fields"] = fields });

    /// <summary>Writes the pack and its catalogue and starts a server on it.</summary>
    public async Task ServeAsync()
    {
        var folder = _root.Combine("packs", Label);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "objects.json"), ObjectsText ?? Objects.ToJsonString());
        File.WriteAllText(Path.Combine(folder, PackManifest.FileName), new JsonObject { ["label"] = Label, ["objects"] = "objects.json", ["assets"] = Assets.DeepClone() }.ToJsonString());
        foreach (var (name, bytes) in Files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, name))!);
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
        }
        var entries = LibraryWriter.WriteCatalogue(_root.Path, [(Label, LibraryWriter.FilesUnder(_root.Path, "packs/" + Label))]);
        if (CatalogueEdit is not null)
            File.WriteAllText(Path.Combine(_root.Path, ContentCatalogue.FileName), ContentCatalogue.Write(CatalogueEdit(entries)));
        Server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = _root.Path });
    }

    /// <summary>An engine with the content library on this pack's server and cache.</summary>
    public (GameEngine Engine, ContentLibrary Library) Start(Uri? server = null)
    {
        var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        engine.Registry.Register<Keeper>();
        engine.Registry.Register<Downloader>();
        engine.Registry.Register<Copier>();
        var service = new ContentDeliveryService(new ContentDeliverySettings { ServerAddress = server ?? Server!.BaseAddress, CacheFolder = CacheFolder });
        var library = new ContentLibrary(engine, service);
        StandardAssetLoaders.RegisterAll(library.Loaders);
        return (engine, library);
    }

    /// <summary>Steps the engine until the operation is done (it must finish).</summary>
    public static T Finish<T>(GameEngine engine, T op) where T : IPendingOperation
    {
        for (var i = 0; i < 1000 && !op.IsDone; i++)
        {
            engine.Step(0.02);
            Thread.Sleep(5);
        }
        Assert.True(op.IsDone, "the operation did not finish");
        return op;
    }

    /// <summary>The canary was neither read nor changed, and the data folder holds nothing but the cache.</summary>
    public void AssertNothingOutsideTheCacheWasTouched()
    {
        Assert.Equal(LongAgo, File.GetLastAccessTimeUtc(Canary));
        Assert.Equal(CanaryBytes, File.ReadAllBytes(Canary));
        Assert.All(Directory.GetFileSystemEntries(DataFolder), e => Assert.Equal(CacheFolder, e));
    }

    public async ValueTask DisposeAsync()
    {
        if (Server is not null) await Server.DisposeAsync();
        _root.Dispose();
        _data.Dispose();
        _outside.Dispose();
    }
}

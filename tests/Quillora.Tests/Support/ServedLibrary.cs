using Quillora.ContentServer;
using Quillora.Platform.Delivery;

namespace Quillora.Tests.Support;

/// <summary>
/// A content library written into a temporary folder and served for real on loopback. Packs are given as scene-data
/// objects plus text assets; call <see cref="Publish"/> after adding them and before starting the server.
/// </summary>
public sealed class ServedLibrary : IAsyncDisposable
{
    private readonly List<string> _labels = new();

    private readonly bool _owned = true;

    public ServedLibrary()
    {
        Root = Path.Combine(Path.GetTempPath(), "quillora-lib-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Root);
    }

    private ServedLibrary(string existingRoot)
    {
        Root = existingRoot;
        _owned = false;
    }

    /// <summary>Serves a library folder that already holds its catalogue (the content builder's output); the folder is left in place.</summary>
    public static async Task<ServedLibrary> ServeAsync(string root)
    {
        var served = new ServedLibrary(root);
        served.Server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = root });
        return served;
    }

    /// <summary>Writes a pack whose assets are files of any registered type: key, type, file name in the pack and its bytes.</summary>
    public ServedLibrary AddPackFiles(string label, string objectsJson, params (string Key, string Type, string File, byte[] Bytes)[] assets)
    {
        var folder = Path.Combine(Root, "packs", label);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "objects.json"), objectsJson);
        foreach (var a in assets)
        {
            var path = Path.Combine(folder, a.File);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, a.Bytes);
        }
        var list = string.Join(",", assets.Select(a => $$"""{ "key": "{{a.Key}}", "type": "{{a.Type}}", "file": "{{a.File}}" }"""));
        File.WriteAllText(Path.Combine(folder, PackManifest.FileName), $$"""{ "label": "{{label}}", "objects": "objects.json", "assets": [{{list}}] }""");
        _labels.Add(label);
        return this;
    }

    public string Root { get; }

    public ContentServerHost? Server { get; private set; }

    public Uri Address => Server?.BaseAddress ?? throw new InvalidOperationException("the server is not started");

    /// <summary>Writes a pack: its objects (scene data) and assets of type "text" (key → content).</summary>
    public ServedLibrary AddPack(string label, string objectsJson, params (string Key, string Text)[] textAssets) =>
        AddPackOfType(label, objectsJson, "text", textAssets);

    /// <summary>Writes a pack whose assets are small text files of one registered asset type.</summary>
    public ServedLibrary AddPackOfType(string label, string objectsJson, string assetType, params (string Key, string Text)[] textAssets)
    {
        var folder = Path.Combine(Root, "packs", label);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "objects.json"), objectsJson);
        foreach (var (key, text) in textAssets) File.WriteAllText(Path.Combine(folder, key + ".txt"), text);
        var assets = string.Join(",", textAssets.Select(a => $$"""{ "key": "{{a.Key}}", "type": "{{assetType}}", "file": "{{a.Key}}.txt" }"""));
        File.WriteAllText(Path.Combine(folder, PackManifest.FileName), $$"""{ "label": "{{label}}", "objects": "objects.json", "assets": [{{assets}}] }""");
        _labels.Add(label);
        return this;
    }

    /// <summary>Writes the catalogue (with the videos under "videos/LABEL/" of each pack) and starts the server, optionally sending no faster than the given rate.</summary>
    public async Task<ServedLibrary> StartAsync(long? rateLimitBytesPerSecond = null)
    {
        LibraryWriter.WriteCatalogue(Root, _labels.Select(l => (l, LibraryWriter.FilesUnder(Root, "packs/" + l), LibraryWriter.VideosOf(Root, l))));
        Server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = Root, RateLimitBytesPerSecond = rateLimitBytesPerSecond });
        return this;
    }

    /// <summary>Stops the server; transfers still running are cut after its short shutdown time-out.</summary>
    public async Task StopAsync()
    {
        if (Server is not null) await Server.StopAsync();
    }

    /// <summary>Serves the folder again at the same address (after <see cref="StopAsync"/>), without a rate limit.</summary>
    public async Task RestartAsync()
    {
        var address = Address;
        if (Server is not null) await Server.DisposeAsync();
        Server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = Root, Urls = address.GetLeftPart(UriPartial.Authority) });
    }

    public async ValueTask DisposeAsync()
    {
        if (Server is not null) await Server.DisposeAsync();
        if (!_owned) return;
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

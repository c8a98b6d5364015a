/*
 * Builds two temporary folders, one to be served and one outside it that the escaping links point
 * to, then starts a content server on the first. The whole tree is written before the server
 * starts, and Server and Base can be used only after InitializeAsync. Disposal stops the server
 * before the folders under it are deleted.
 */
using System.Collections.Concurrent;

namespace Quillora.ContentServer.Tests.Support;

/// <summary>A content server on loopback over a fixed little tree of files, links and viewer payloads.</summary>
public sealed class ServedFolder : IAsyncLifetime
{
    public const string Hello = "hello, world";

    /// <summary>A viewer payload as kept on the server, in the standard base64 form with padding.</summary>
    public const string StandardPayload = "CgZHb29nbGUSEkNhcmRib2FyZCBJL08gMjAxNR37778//v8lAACAQCo=";

    private readonly TempFolder _folder = new();
    private readonly TempFolder _outside = new();

    public ContentServerHost Server { get; private set; } = null!;

    public Uri Base => Server.BaseAddress;

    public string Root => _folder.Path;

    /// <summary>
    /// The server's request log callback fills this; a concurrent queue, since requests may be
    /// logged from several threads at once.
    /// </summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public async ValueTask InitializeAsync()
    {
        File.WriteAllText(_folder.Combine("a.txt"), Hello);
        foreach (var ext in new[] { "json", "png", "jpg", "ogg", "wav", "mp3", "mp4", "pdf", "gltf", "glb", "bin", "txt", "xyz" })
            File.WriteAllText(_folder.Combine("typed." + ext), "x");
        Directory.CreateDirectory(_folder.Combine("sub"));
        File.WriteAllText(_folder.Combine("sub", "b.json"), "{}");
        File.WriteAllText(_folder.Combine(".hidden"), "secret");
        Directory.CreateDirectory(_folder.Combine("PDFIAP"));
        File.WriteAllText(_folder.Combine("PDFIAP", "coloring+book+Birds+.pdf"), "%PDF-1.4");
        Directory.CreateDirectory(_folder.Combine("viewers"));
        // The added line break must not reach the redirect address: the viewer tests expect the
        // bare payload.
        File.WriteAllText(_folder.Combine("viewers", "demo.txt"), StandardPayload + "\n");
        File.WriteAllText(_folder.Combine("viewers", "broken.txt"), "not base64 at all!");

        File.WriteAllText(_outside.Combine("secret.txt"), "outside");
        File.CreateSymbolicLink(_folder.Combine("out-file"), _outside.Combine("secret.txt"));
        Directory.CreateSymbolicLink(_folder.Combine("out-dir"), _outside.Path);
        // Stays inside the served folder, unlike the other links.
        File.CreateSymbolicLink(_folder.Combine("in-file"), _folder.Combine("a.txt"));
        // Both folders lie side by side in the system's temporary folder, so one step up and the
        // other folder's name reaches the file.
        File.CreateSymbolicLink(_folder.Combine("relative-escape"), "../" + Path.GetFileName(_outside.Path) + "/secret.txt");
        File.CreateSymbolicLink(_folder.Combine("viewers", "leak.txt"), _outside.Combine("secret.txt"));

        Server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = Root, RequestLog = Requests.Enqueue });
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        _folder.Dispose();
        _outside.Dispose();
    }
}

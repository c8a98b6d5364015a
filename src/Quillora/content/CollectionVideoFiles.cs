using System.Collections.Concurrent;
using System.Security.Cryptography;
using Quillora.Platform.Delivery;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Web;

namespace Quillora.Content;

/// <summary>
/// The companion videos as the catalogue lists them: the size and SHA-256 of a scene-data address under the content
/// server, a verified download into the data folder (the transfer kept in the content cache's part folder, so an
/// interrupted one continues and nothing half-written is left beside the videos), and the check of a file already there.
/// </summary>
public static class CollectionVideoFiles
{
    // Files hashed once are trusted while their length and write time stay the same.
    private static readonly ConcurrentDictionary<string, (long Length, DateTime Written, string Sha256)> Checked = new(StringComparer.Ordinal);

    /// <summary>What the catalogue says of the video at a scene-data address; null without a catalogue or an entry.</summary>
    public static PackFile? Expected(GameEngine engine, string address)
    {
        if (ContentLibrary.Of(engine)?.Service.Catalogue is not { } catalogue) return null;
        var resolved = ContentServerAddress.Resolve(engine, address);
        var root = engine.ContentAddresses().ContentServer.AbsoluteUri;
        if (!resolved.StartsWith(root, StringComparison.Ordinal)) return null;
        return catalogue.FindVideo(Uri.UnescapeDataString(resolved[root.Length..]));
    }

    /// <summary>
    /// Starts the verified download of a video into <paramref name="path"/>; null, with the reason, when the catalogue
    /// gives no size and SHA-256 for it: an unchecked body is never kept as a video.
    /// </summary>
    public static WebOperation? Download(GameEngine engine, string address, string path, out string refusal)
    {
        refusal = "";
        if (Expected(engine, address) is not { } file || ContentLibrary.Of(engine) is not { } library)
        {
            refusal = $"\"{address}\" has no size and SHA-256 in the catalogue";
            return null;
        }
        var cache = library.Service.Cache;
        try
        {
            Directory.CreateDirectory(cache.PartialFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refusal = e.Message;
            return null;
        }
        Checked.TryRemove(path, out _);
        return engine.WebRequester().DownloadVerified(ContentServerAddress.Resolve(engine, address), path, cache.PartPathOf(file), file.Size, file.Sha256);
    }

    /// <summary>
    /// Whether the data folder's file <paramref name="fileName"/> holds the video at <paramref name="address"/>: true when
    /// it matches the catalogue (or, without a catalogue entry, when it exists); a file that does not match is removed.
    /// </summary>
    public static bool IsGood(GameEngine engine, string address, string fileName)
    {
        var folder = engine.DataFolder();
        if (!folder.IsInside(fileName)) return false;
        var path = folder.PathOf(fileName);
        var info = new FileInfo(path);
        if (!info.Exists) return false;
        if (Expected(engine, address) is not { } file) return true;
        if (Checked.TryGetValue(path, out var stamp) && stamp == (info.Length, info.LastWriteTimeUtc, file.Sha256)) return true;
        if (info.Length == file.Size && HashOf(path) == file.Sha256)
        {
            Checked[path] = (info.Length, info.LastWriteTimeUtc, file.Sha256);
            return true;
        }
        engine.Log.Warning($"\"{fileName}\" does not match the catalogue ({info.Length} bytes, expected {file.Size}); it is removed and fetched again");
        Checked.TryRemove(path, out _);
        try
        {
            folder.Delete(fileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"\"{fileName}\" cannot be removed: {e.Message}");
        }
        return false;
    }

    /// <summary>Removes what an earlier kind of transfer left beside a video ("NAME.GUID.tmp").</summary>
    public static void RemoveLeftovers(GameEngine engine, IEnumerable<string> fileNames)
    {
        var folder = engine.DataFolder();
        foreach (var name in fileNames)
        {
            if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(['/', '\\', '*', '?', '\0']) >= 0 || !folder.IsInside(name)) continue;
            try
            {
                foreach (var left in Directory.EnumerateFiles(folder.Root, name + ".*.tmp")) File.Delete(left);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                engine.Log.Warning($"leftovers of \"{name}\" cannot be removed: {e.Message}");
            }
        }
    }

    private static string HashOf(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            return Convert.ToHexStringLower(SHA256.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}

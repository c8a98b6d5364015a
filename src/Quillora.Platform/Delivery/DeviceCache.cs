using System.Security.Cryptography;

namespace Quillora.Platform.Delivery;

/// <summary>
/// The packs' files on the device, under one cache folder: "files/NAME" holds only verified files,
/// "partial/SHA256.part" holds interrupted transfers, "catalog.json" the last good catalogue, "refused.json" the
/// packs that failed to load.
/// A file counts as cached only while its size and SHA-256 match the catalogue.
/// </summary>
public sealed class DeviceCache
{
    private readonly Dictionary<string, (long Length, DateTime Written, string Sha256)> _verified = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    public DeviceCache(string folder)
    {
        Folder = Path.GetFullPath(folder);
        FilesFolder = Path.Combine(Folder, "files");
        PartialFolder = Path.Combine(Folder, "partial");
        Refused = new RefusedPacks(Folder);
    }

    /// <summary>Packs whose files are here but failed to load.</summary>
    public RefusedPacks Refused { get; }

    /// <summary>The cache folder (full path).</summary>
    public string Folder { get; }

    /// <summary>Where verified files live.</summary>
    public string FilesFolder { get; }

    /// <summary>Where interrupted transfers wait to be resumed.</summary>
    public string PartialFolder { get; }

    /// <summary>The saved copy of the last catalogue read from the server.</summary>
    public string CatalogueFile => Path.Combine(Folder, ContentCatalogue.FileName);

    /// <summary>The local path of a catalogue file; throws when the name would leave the cache.</summary>
    public string PathOf(PackFile file)
    {
        if (!ContentCatalogue.IsSafeName(file.Name))
            throw new ContentDeliveryException($"Unsafe file name \"{file.Name}\"");
        var full = Path.GetFullPath(Path.Combine(FilesFolder, file.Name));
        if (!full.StartsWith(FilesFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ContentDeliveryException($"File name \"{file.Name}\" leaves the cache");
        return full;
    }

    /// <summary>The part file an interrupted transfer of this file continues from.</summary>
    public string PartPathOf(PackFile file) => Path.Combine(PartialFolder, file.Sha256 + ".part");

    /// <summary>
    /// Whether the file is in the cache with the catalogue's size and SHA-256. A file hashed once is trusted while
    /// its length and write time stay the same. A file that is present but wrong is removed.
    /// </summary>
    public bool IsVerified(PackFile file)
    {
        var path = PathOf(file);
        var info = new FileInfo(path);
        if (!info.Exists)
            return false;
        lock (_gate)
        {
            if (_verified.TryGetValue(file.Name, out var stamp) && stamp == (info.Length, info.LastWriteTimeUtc, file.Sha256))
                return true;
        }
        if (info.Length == file.Size && HashOf(path) == file.Sha256)
        {
            MarkVerified(file);
            return true;
        }
        Forget(file);
        TryDelete(path);
        return false;
    }

    /// <summary>Records a file just written and checked by a verified download.</summary>
    public void MarkVerified(PackFile file)
    {
        var info = new FileInfo(PathOf(file));
        lock (_gate)
            _verified[file.Name] = (info.Length, info.LastWriteTimeUtc, file.Sha256);
    }

    /// <summary>The cached catalogue, or null with the reason when there is none or it is unreadable.</summary>
    public ContentCatalogue? LoadCatalogue(out string? error)
    {
        try
        {
            error = null;
            return ContentCatalogue.Parse(File.ReadAllBytes(CatalogueFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentDeliveryException)
        {
            error = e is FileNotFoundException or DirectoryNotFoundException ? "no catalogue in the cache" : e.Message;
            return null;
        }
    }

    /// <summary>Keeps a catalogue that parsed, replacing the saved one in one rename.</summary>
    public void SaveCatalogue(byte[] json)
    {
        Directory.CreateDirectory(Folder);
        var temp = CatalogueFile + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(json);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, CatalogueFile, overwrite: true);
    }

    /// <summary>Removes part files (and anything else left in the part folder) that no file or video of the catalogue can continue.</summary>
    public void RemoveStaleParts(ContentCatalogue catalogue)
    {
        if (!Directory.Exists(PartialFolder))
            return;
        // Companion videos continue their transfers from the same folder.
        var wanted = catalogue.Packs.SelectMany(p => p.Files.Concat(p.Videos)).Select(f => f.Sha256 + ".part").ToHashSet(StringComparer.Ordinal);
        foreach (var part in Directory.EnumerateFiles(PartialFolder))
            if (!wanted.Contains(Path.GetFileName(part)))
                TryDelete(part);
    }

    private void Forget(PackFile file)
    {
        lock (_gate)
            _verified.Remove(file.Name);
    }

    private static string HashOf(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

using System.Security.Cryptography;

namespace Quillora.Platform.Delivery;

/// <summary>
/// Writes the catalogue of a content library folder: every pack by label with its files' sizes and SHA-256.
/// Used by the content builder and by tests that serve a library of their own.
/// </summary>
public static class LibraryWriter
{
    /// <summary>Lists the files of each pack (names relative to <paramref name="root"/>, '/'-separated) and writes catalog.json.</summary>
    public static IReadOnlyList<PackEntry> WriteCatalogue(string root, IEnumerable<(string Label, IEnumerable<string> Files)> packs)
    {
        var entries = packs.Select(p => new PackEntry(p.Label, p.Files.Select(f => Describe(root, f)).ToList())).ToList();
        File.WriteAllText(Path.Combine(root, ContentCatalogue.FileName), ContentCatalogue.Write(entries));
        return entries;
    }

    /// <summary>Every file under a pack folder, in ordinal order of name, relative to <paramref name="root"/>.</summary>
    public static IEnumerable<string> FilesUnder(string root, string folder) =>
        Directory.GetFiles(Path.Combine(root, folder), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal);

    private static PackFile Describe(string root, string name)
    {
        var path = Path.Combine(root, name);
        using var stream = File.OpenRead(path);
        var hash = Convert.ToHexStringLower(SHA256.HashData(stream));
        return new PackFile(name, new FileInfo(path).Length, hash);
    }
}

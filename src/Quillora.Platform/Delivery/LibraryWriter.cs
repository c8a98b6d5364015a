using System.Security.Cryptography;

namespace Quillora.Platform.Delivery;

/// <summary>
/// Writes the catalogue of a content library folder: every pack by label with its files' sizes and SHA-256, and the
/// companion videos of a pack that has them. Used by the content builder and by tests that serve a library of their own.
/// </summary>
public static class LibraryWriter
{
    /// <summary>The folder of a label's companion videos under the library root ("videos/Sea").</summary>
    public static string VideoFolderOf(string label) => "videos/" + label;

    /// <summary>Lists the files of each pack (names relative to <paramref name="root"/>, '/'-separated) and writes catalog.json.</summary>
    public static IReadOnlyList<PackEntry> WriteCatalogue(string root, IEnumerable<(string Label, IEnumerable<string> Files)> packs) =>
        WriteCatalogue(root, packs.Select(p => (p.Label, p.Files, Enumerable.Empty<string>())));

    /// <summary>Lists each pack's files and companion videos and writes catalog.json.</summary>
    public static IReadOnlyList<PackEntry> WriteCatalogue(string root, IEnumerable<(string Label, IEnumerable<string> Files, IEnumerable<string> Videos)> packs)
    {
        var entries = packs.Select(p => new PackEntry(p.Label, p.Files.Select(f => Describe(root, f)).ToList())
        {
            Videos = p.Videos.Select(v => Describe(root, v)).ToList(),
        }).ToList();
        File.WriteAllText(Path.Combine(root, ContentCatalogue.FileName), ContentCatalogue.Write(entries));
        return entries;
    }

    /// <summary>Every file under a pack folder, in ordinal order of name, relative to <paramref name="root"/>.</summary>
    public static IEnumerable<string> FilesUnder(string root, string folder) =>
        Directory.GetFiles(Path.Combine(root, folder), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal);

    /// <summary>The companion videos of a label (the files of its video folder), or none when it has no such folder.</summary>
    public static IEnumerable<string> VideosOf(string root, string label) =>
        Directory.Exists(Path.Combine(root, VideoFolderOf(label))) ? FilesUnder(root, VideoFolderOf(label)) : [];

    private static PackFile Describe(string root, string name)
    {
        var path = Path.Combine(root, name);
        using var stream = File.OpenRead(path);
        var hash = Convert.ToHexStringLower(SHA256.HashData(stream));
        return new PackFile(name, new FileInfo(path).Length, hash);
    }
}

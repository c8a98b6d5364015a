namespace Quillora.ContentBuilder.Library;

/// <summary>The output folder: files written below it only, and only a folder the builder made itself is ever emptied.</summary>
public sealed class LibraryFolder
{
    /// <summary>Name of the marker file that says a folder was made by this builder.</summary>
    public const string MarkerName = ".quillora-library";

    private static readonly string[] OwnedFolders = ["assets", "packs", "videos", "PDFIAP", "viewers", "cards"];

    private LibraryFolder(string root) => Root = root;

    /// <summary>Full path of the folder.</summary>
    public string Root { get; }

    /// <summary>
    /// Opens the output folder for a fresh build: creates it, or clears what an earlier build wrote.
    /// A non-empty folder without the marker is refused rather than overwritten.
    /// </summary>
    public static LibraryFolder Prepare(string path)
    {
        var root = Path.GetFullPath(path);
        if (Directory.Exists(root) && Directory.EnumerateFileSystemEntries(root).Any())
        {
            if (!File.Exists(Path.Combine(root, MarkerName)))
            {
                throw new InvalidOperationException($"{root} is not empty and was not made by the content builder; choose an empty or new folder");
            }
            foreach (var owned in OwnedFolders)
            {
                var folder = Path.Combine(root, owned);
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
            File.Delete(Path.Combine(root, Platform.Delivery.ContentCatalogue.FileName));
        }
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, MarkerName), "made by tools/ContentBuilder; rebuilt with: dotnet run --project tools/ContentBuilder -- assets --out DIR\n");
        return new LibraryFolder(root);
    }

    /// <summary>Writes a file at a library path ("assets/Lion/pages/page01.png").</summary>
    public void Write(string libraryPath, byte[] bytes)
    {
        var full = FullPath(libraryPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>The full path of a library path, creating its folder; refuses paths that leave the library.</summary>
    public string FullPath(string libraryPath)
    {
        var full = Path.GetFullPath(Path.Combine(Root, libraryPath));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"{libraryPath} lies outside the library folder");
        }
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }
}

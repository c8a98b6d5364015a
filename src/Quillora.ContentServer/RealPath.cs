namespace Quillora.ContentServer;

/// <summary>Resolves a path through every symbolic link on the way, as the file system would.</summary>
public static class RealPath
{
    /// <summary>Links followed before giving up, as the system's own limit on link loops.</summary>
    private const int MaxLinks = 40;

    /// <summary>The full path with every link resolved, or null for a link loop.</summary>
    public static string? Resolve(string path)
    {
        var pending = new Stack<string>(Split(Path.GetFullPath(path)).Reverse());
        var current = Path.GetPathRoot(Path.GetFullPath(path)) ?? "/";
        var links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part == ".")
                continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            var target = info.Exists || info.LinkTarget is not null ? info.LinkTarget : null;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks)
                return null;
            var absolute = Path.IsPathRooted(target) ? target : Path.Combine(current, target);
            foreach (var p in Split(absolute).Reverse())
                pending.Push(p);
            current = Path.GetPathRoot(absolute) ?? "/";
        }
        return current;
    }

    /// <summary>Whether a resolved path is the folder itself or lies inside it.</summary>
    public static bool IsInside(string resolvedPath, string resolvedFolder)
    {
        var folder = resolvedFolder.EndsWith(Path.DirectorySeparatorChar) ? resolvedFolder : resolvedFolder + Path.DirectorySeparatorChar;
        return resolvedPath == resolvedFolder.TrimEnd(Path.DirectorySeparatorChar) || resolvedPath.StartsWith(folder, StringComparison.Ordinal);
    }

    private static string[] Split(string fullPath)
    {
        var root = Path.GetPathRoot(fullPath) ?? "";
        return fullPath[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
    }
}

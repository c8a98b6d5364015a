using Quillora.Platform.Engine;

namespace Quillora.Platform.Media;

/// <summary>
/// Where file names from scene data (textures, models, sounds, videos) are looked up: relative names inside the
/// content folder, never outside it; absolute paths (code passing files of the data folder) stay as they are.
/// </summary>
public static class ContentFiles
{
    /// <summary>The content folder; "content" beside the working folder unless the host sets another.</summary>
    public static string Root { get; set; } = Path.GetFullPath("content");

    /// <summary>
    /// The full path of a content file name; false (logged with the name) for a relative name that leaves the
    /// content folder ("..") or is empty.
    /// </summary>
    public static bool TryResolve(string name, out string path)
    {
        path = "";
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Error("content file name is empty");
            return false;
        }
        if (Path.IsPathRooted(name))
        {
            path = Path.GetFullPath(name);
            return true;
        }
        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, name));
        var inside = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(inside, StringComparison.Ordinal))
        {
            Log.Error($"content file \"{name}\" lies outside the content folder");
            return false;
        }
        path = full;
        return true;
    }
}

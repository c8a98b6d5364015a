namespace Quillora.Platform.Device;

/// <summary>
/// The persistent data folder: everything the app writes lives here. Names that come from data or from the network
/// are checked to stay inside it.
/// </summary>
public sealed class DataFolder
{
    public DataFolder(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
    }

    /// <summary>The platform's per-user data folder for this app.</summary>
    public static string DefaultRoot =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Quillora");

    /// <summary>The folder's full path, without a trailing separator.</summary>
    public string Root { get; }

    /// <summary>
    /// The full path of a name inside the folder ("a/b.mp4", "/Demo-Quillora"); a leading separator is read as the folder
    /// itself. Throws <see cref="UnauthorizedAccessException"/> when the name would leave the folder.
    /// </summary>
    public string PathOf(string relative)
    {
        if (relative.IndexOf('\0') >= 0) throw new UnauthorizedAccessException("a file name holds a NUL character");
        var trimmed = relative.Replace('\\', '/').TrimStart('/');
        var full = Path.GetFullPath(Path.Combine(Root, trimmed));
        var inside = full == Root || full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (!inside || trimmed.Length == 0) throw new UnauthorizedAccessException($"\"{relative}\" is not a name inside the data folder");
        return full;
    }

    /// <summary>True when <paramref name="relative"/> names a place inside the folder.</summary>
    public bool IsInside(string relative)
    {
        try
        {
            PathOf(relative);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public bool Exists(string relative) => File.Exists(PathOf(relative));

    public byte[] ReadAllBytes(string relative) => File.ReadAllBytes(PathOf(relative));

    public string ReadAllText(string relative) => File.ReadAllText(PathOf(relative));

    /// <summary>Writes a whole file through a temporary name, so a crash never leaves half a file under the real name.</summary>
    public void WriteAllBytes(string relative, byte[] bytes)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp-" + Environment.ProcessId;
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, true);
    }

    public void WriteAllText(string relative, string text) => WriteAllBytes(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Delete(string relative)
    {
        var path = PathOf(relative);
        if (File.Exists(path)) File.Delete(path);
    }
}

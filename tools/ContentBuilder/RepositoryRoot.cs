namespace Quillora.ContentBuilder;

/// <summary>Finds the repository's root folder (the one holding Quillora.slnx).</summary>
public static class RepositoryRoot
{
    /// <summary>The root above the working folder or above the program's folder; the working folder if none.</summary>
    public static string Find()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Quillora.slnx")))
                {
                    return dir.FullName;
                }
            }
        }
        return Directory.GetCurrentDirectory();
    }
}

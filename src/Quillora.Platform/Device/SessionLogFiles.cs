namespace Quillora.Platform.Device;

/// <summary>
/// One log file per run in the data folder: the newest is always quillora.log, and each start moves the earlier ones
/// down (quillora.log to quillora.1.log, and so on), so the last <see cref="Kept"/> runs stay readable and the folder
/// never grows.
/// </summary>
public static class SessionLogFiles
{
    /// <summary>Runs whose logs are kept, this one included.</summary>
    public const int Kept = 10;

    /// <summary>Moves the earlier runs' logs down by one and returns the path of this run's log.</summary>
    public static string StartSession(string folder, string fileName = AppHost.DefaultLogName)
    {
        Directory.CreateDirectory(folder);
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var extension = Path.GetExtension(fileName);
        string Numbered(int n) => Path.Combine(folder, n == 0 ? fileName : $"{stem}.{n}{extension}");
        try
        {
            File.Delete(Numbered(Kept - 1));
            for (var n = Kept - 2; n >= 0; n--)
                if (File.Exists(Numbered(n))) File.Move(Numbered(n), Numbered(n + 1), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log that cannot be moved (another run holds it on a system that locks open files) is written over:
            // losing an old log must never stop the app from starting.
            Console.Error.WriteLine($"earlier logs in \"{folder}\" not kept: {e.Message}");
        }
        return Numbered(0);
    }
}

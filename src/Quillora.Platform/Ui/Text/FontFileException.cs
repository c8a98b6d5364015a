namespace Quillora.Platform.Ui.Text;

/// <summary>A font file that is missing, unreadable or not a usable TrueType font; the message names the file.</summary>
public sealed class FontFileException : IOException
{
    /// <summary>Creates the error for the named file.</summary>
    public FontFileException(string filePath, string message, Exception? inner = null)
        : base(message, inner)
    {
        FilePath = filePath;
    }

    /// <summary>The file (or name) that failed to load.</summary>
    public string FilePath { get; }
}

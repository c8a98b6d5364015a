namespace Quillora.Platform.Media;

/// <summary>
/// A media file (audio, image, video, model) that is missing, unreadable or not in a format we decode.
/// The message always names the file, so callers can log it as it stands and go on without the asset.
/// </summary>
public sealed class MediaLoadException : Exception
{
    public MediaLoadException(string fileName, string message, Exception? inner = null)
        : base($"{message}: \"{fileName}\"" + (inner is null ? "" : $" ({inner.Message})"), inner)
    {
        FileName = fileName;
    }

    /// <summary>The path or name of the media that failed, as the caller gave it.</summary>
    public string FileName { get; }
}

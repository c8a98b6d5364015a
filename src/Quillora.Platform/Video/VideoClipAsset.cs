namespace Quillora.Platform.Video;

/// <summary>
/// A pack's video: the verified file in the device cache that a <see cref="VideoPlayer"/> plays through its
/// <see cref="VideoPlayer.Clip"/> field. A type of its own, so a text asset can never pass for a video's path.
/// </summary>
public sealed class VideoClipAsset
{
    /// <summary>A video asset by its key and its full local path.</summary>
    public VideoClipAsset(string key, string path)
    {
        Key = key;
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>The asset's key in its pack.</summary>
    public string Key { get; }

    /// <summary>Full path of the video file.</summary>
    public string Path { get; }

    /// <summary>The key, for log lines.</summary>
    public override string ToString() => Key;
}

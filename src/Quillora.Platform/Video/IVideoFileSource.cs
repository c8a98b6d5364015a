namespace Quillora.Platform.Video;

/// <summary>
/// Where a video player gets the local file for a video address: the content-delivery service installs one that
/// accepts only files of the content server's catalogue and verifies them into the cache. With none installed, a
/// player plays no addresses at all.
/// </summary>
public interface IVideoFileSource
{
    /// <summary>The verified local file of <paramref name="address"/>; the task fails with the reason when it cannot be had.</summary>
    Task<string> FetchAsync(string address);
}

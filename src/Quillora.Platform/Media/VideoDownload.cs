namespace Quillora.Platform.Media;

/// <summary>
/// Fetches a video address into a temporary file. The FFmpeg inside OpenCV's runtime reads only local files
/// (it is built with the file and pipe protocols alone), so an address is decoded from a local copy.
/// </summary>
internal static class VideoDownload
{
    /// <summary>Largest video body accepted from an address (1 GiB); a bigger answer is refused, not stored.</summary>
    public const long MaxBytes = 1L << 30;

    /// <summary>Time allowed for one whole video transfer.</summary>
    private static readonly TimeSpan TransferTimeout = TimeSpan.FromMinutes(10);

    private static readonly HttpClient Client = new() { Timeout = TransferTimeout };

    /// <summary>True for absolute http and https addresses.</summary>
    public static bool IsWebAddress(string source) =>
        Uri.TryCreate(source, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Downloads the address into a new temporary file and returns its path; nothing is left behind on failure.</summary>
    public static string ToTemporaryFile(string address)
    {
        var path = Path.Combine(Path.GetTempPath(), $"quillora-video-{Guid.NewGuid():N}.tmp");
        try
        {
            using var response = Client.Send(new HttpRequestMessage(HttpMethod.Get, address), HttpCompletionOption.ResponseHeadersRead);
            if (!response.IsSuccessStatusCode)
                throw new MediaLoadException(address, $"video address answered {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength > MaxBytes)
                throw new MediaLoadException(address, $"video is larger than {MaxBytes} bytes");
            using var body = response.Content.ReadAsStream();
            using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
            var buffer = new byte[81920];
            long total = 0;
            int read;
            while ((read = body.Read(buffer)) > 0)
            {
                total += read;
                if (total > MaxBytes) throw new MediaLoadException(address, $"video is larger than {MaxBytes} bytes");
                file.Write(buffer, 0, read);
            }
            return path;
        }
        catch (Exception e)
        {
            File.Delete(path);
            if (e is MediaLoadException) throw;
            if (e is HttpRequestException or IOException or TaskCanceledException or UnauthorizedAccessException)
                throw new MediaLoadException(address, "video could not be downloaded", e);
            throw;
        }
    }
}

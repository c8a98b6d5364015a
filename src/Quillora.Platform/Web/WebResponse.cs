using System.Text;

namespace Quillora.Platform.Web;

/// <summary>What a finished request got: status, headers, where it ended up, and the body where one was kept.</summary>
public sealed class WebResponse
{
    public WebResponse(int statusCode, WebHeaders headers, Uri? finalAddress, byte[]? bytes = null, string? filePath = null, long bytesReceived = 0)
    {
        StatusCode = statusCode;
        Headers = headers;
        FinalAddress = finalAddress;
        Bytes = bytes;
        FilePath = filePath;
        BytesReceived = bytes?.LongLength ?? bytesReceived;
    }

    /// <summary>The HTTP status of the last answer; 0 when no answer came.</summary>
    public int StatusCode { get; }

    /// <summary>The headers of the last answer (empty when none came).</summary>
    public WebHeaders Headers { get; }

    /// <summary>The address reached after following redirects; the requested one when nothing answered; null only for a text that was no web address.</summary>
    public Uri? FinalAddress { get; }

    /// <summary>The body, for downloads into memory.</summary>
    public byte[]? Bytes { get; }

    /// <summary>The body as UTF-8 text, for downloads into memory; null otherwise.</summary>
    public string? Text => Bytes is null ? null : Encoding.UTF8.GetString(Bytes);

    /// <summary>The file the body was written to, for file downloads that succeeded.</summary>
    public string? FilePath { get; }

    /// <summary>Body bytes received in this request.</summary>
    public long BytesReceived { get; }
}

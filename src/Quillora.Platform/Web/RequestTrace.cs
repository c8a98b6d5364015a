namespace Quillora.Platform.Web;

/// <summary>What a request has reached so far, so that a failure still reports the last answer and address.</summary>
internal sealed class RequestTrace
{
    public RequestTrace(Uri? address) => Address = address;

    public Uri? Address { get; set; }

    public int StatusCode { get; set; }

    public WebHeaders Headers { get; set; } = WebHeaders.Empty;

    public void Answered(HttpResponseMessage response, Uri address)
    {
        Address = address;
        StatusCode = (int)response.StatusCode;
        Headers = WebHeaders.From(response);
    }

    public WebResponse ToResponse(byte[]? bytes = null, string? filePath = null, long received = 0) =>
        new(StatusCode, Headers, Address, bytes, filePath, received);
}

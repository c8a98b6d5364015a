namespace Quillora.Platform.Web;

/// <summary>A failure inside a request, carrying its kind and whatever answer had arrived.</summary>
internal sealed class WebFailure : Exception
{
    public WebFailure(WebErrorKind kind, string message, WebResponse? response = null, Exception? inner = null)
        : base(message, inner)
    {
        Kind = kind;
        Response = response;
    }

    public WebErrorKind Kind { get; }

    public WebResponse? Response { get; }
}

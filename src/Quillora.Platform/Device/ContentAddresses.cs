namespace Quillora.Platform.Device;

/// <summary>Base addresses of the remote content: the content server, and the PDF store (by default the content server).</summary>
public sealed class ContentAddresses
{
    private Uri _contentServer = new("http://127.0.0.1:8080/");
    private Uri? _pdfBase;

    /// <summary>The content server's base address; stored ending with "/" so relative names keep its last path segment.</summary>
    public Uri ContentServer
    {
        get => _contentServer;
        set => _contentServer = AsBase(value);
    }

    /// <summary>The address with a trailing "/", as a base for relative names must have.</summary>
    public static Uri AsBase(Uri address) => address.AbsoluteUri.EndsWith('/') ? address : new Uri(address.AbsoluteUri + "/");

    /// <summary>Where the book PDFs are, "/PDFIAP/..." below it; the content server unless set.</summary>
    public Uri PdfBase
    {
        get => _pdfBase ?? ContentServer;
        set => _pdfBase = value;
    }
}

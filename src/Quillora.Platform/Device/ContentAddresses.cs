namespace Quillora.Platform.Device;

/// <summary>Base addresses of the remote content: the content server, and the PDF store (by default the content server).</summary>
public sealed class ContentAddresses
{
    /// <summary>The content server's base address (ends with "/").</summary>
    public Uri ContentServer { get; set; } = new("http://127.0.0.1:8080/");

    private Uri? _pdfBase;

    /// <summary>Where the book PDFs are, "/PDFIAP/..." below it; the content server unless set.</summary>
    public Uri PdfBase
    {
        get => _pdfBase ?? ContentServer;
        set => _pdfBase = value;
    }
}

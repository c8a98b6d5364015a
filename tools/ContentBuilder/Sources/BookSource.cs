namespace Quillora.ContentBuilder.Sources;

/// <summary>The committed description of one book, read from content/books/LABEL.json.</summary>
public sealed class BookSource
{
    /// <summary>The book's content label, exactly as the app addresses its pack.</summary>
    public string Label { get; set; } = "";

    /// <summary>Story or colouring book.</summary>
    public BookKind Kind { get; set; }

    /// <summary>File name of the book's PDF under PDFIAP/, as the app's PDF table names it.</summary>
    public string PdfFile { get; set; } = "";

    /// <summary>The book's title.</summary>
    public LocalizedText Title { get; set; } = new();

    /// <summary>Colours as #RRGGBB: main, dark, ground, light (at least four).</summary>
    public List<string> Palette { get; set; } = [];

    /// <summary>Background pattern of the pages (see MotifPainter).</summary>
    public string Motif { get; set; } = "dots";

    /// <summary>The printed pages in page order.</summary>
    public List<PageSource> Pages { get; set; } = [];

    /// <summary>Companion videos (colouring books).</summary>
    public List<VideoSource> Videos { get; set; } = [];

    /// <summary>Figure whose model also gets the "bite" and "none" clips, if any.</summary>
    public string? BiteFigure { get; set; }
}

namespace Quillora.ContentBuilder;

/// <summary>Settings of an asset build.</summary>
public sealed class AssetOptions
{

    /// <summary>Folder of the book sources (content/books).</summary>
    public string SourceFolder { get; set; } = Path.Combine(RepositoryRoot.Find(), "content", "books");

    /// <summary>The font every text is drawn with (content/fonts/DejaVuSans.ttf).</summary>
    public string FontPath { get; set; } = Path.Combine(RepositoryRoot.Find(), "content", "fonts", "DejaVuSans.ttf");

    /// <summary>
    /// Base address of a content server to print on the viewer card, for a card that phones elsewhere can follow;
    /// null (the default) prints the short address as a path alone, which the app resolves against whatever
    /// content server it uses, on whatever port.
    /// </summary>
    public string? BaseUrl { get; set; }

    /// <summary>Labels to build; null or empty builds every book.</summary>
    public IReadOnlyCollection<string>? Labels { get; set; }

    /// <summary>How many files are made at the same time.</summary>
    public int Parallelism { get; set; } = Environment.ProcessorCount;

    /// <summary>Where progress lines go; null for none.</summary>
    public TextWriter? Log { get; set; }
}

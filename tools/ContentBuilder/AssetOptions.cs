namespace Quillora.ContentBuilder;

/// <summary>Settings of an asset build.</summary>
public sealed class AssetOptions
{
    /// <summary>The address the demo viewer card points at with "/v/demo" appended (the content server's base address).</summary>
    public const string DefaultBaseUrl = "http://127.0.0.1:5080";

    /// <summary>Folder of the book sources (content/books).</summary>
    public string SourceFolder { get; set; } = Path.Combine(RepositoryRoot.Find(), "content", "books");

    /// <summary>The font every text is drawn with (content/fonts/DejaVuSans.ttf).</summary>
    public string FontPath { get; set; } = Path.Combine(RepositoryRoot.Find(), "content", "fonts", "DejaVuSans.ttf");

    /// <summary>Base address of the content server, for the viewer card.</summary>
    public string BaseUrl { get; set; } = DefaultBaseUrl;

    /// <summary>Labels to build; null or empty builds every book.</summary>
    public IReadOnlyCollection<string>? Labels { get; set; }

    /// <summary>How many files are made at the same time.</summary>
    public int Parallelism { get; set; } = Environment.ProcessorCount;

    /// <summary>Where progress lines go; null for none.</summary>
    public TextWriter? Log { get; set; }
}

namespace Quillora.ContentBuilder.Sources;

/// <summary>One printed page of a book source.</summary>
public sealed class PageSource
{
    /// <summary>The page's text, spoken as its narration and shown as its caption.</summary>
    public LocalizedText Text { get; set; } = new();

    /// <summary>Figure kinds drawn on the page and built into its 3D model (see FigureCatalog).</summary>
    public List<string> Figures { get; set; } = [];

    /// <summary>Names of the virtual buttons printed on the page, if any.</summary>
    public List<string> Buttons { get; set; } = [];

    /// <summary>Whether the page carries a video screen for the video-on-a-page demo.</summary>
    public bool Video { get; set; }
}

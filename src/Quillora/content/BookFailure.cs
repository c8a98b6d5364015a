namespace Quillora.Content;

/// <summary>What failed for one book in the book menu, for its retry button, and the short text its status shows.</summary>
internal sealed class BookFailure
{
    /// <summary>The size probe of its videos (or of its pack) failed.</summary>
    public bool Probe { get; set; }

    /// <summary>Its pack download failed.</summary>
    public bool Pack { get; set; }

    /// <summary>One of its videos failed.</summary>
    public bool Videos { get; set; }

    /// <summary>The last short message, shown in the status box while the book is shown.</summary>
    public string Text { get; set; } = "";

    /// <summary>A download failed: the confirm button stays off and the retry button repeats it.</summary>
    public bool Download => Pack || Videos;
}

namespace Quillora.ContentBuilder.Sources;

/// <summary>One companion video of a colouring book.</summary>
public sealed class VideoSource
{
    /// <summary>Title shown on the video.</summary>
    public LocalizedText Title { get; set; } = new();

    /// <summary>Figure kind shown on the video.</summary>
    public string Figure { get; set; } = "";
}

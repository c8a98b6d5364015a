namespace Quillora.ContentBuilder.Sources;

/// <summary>Whether a book is an illustrated story or a colouring book.</summary>
public enum BookKind
{
    Story,
    Colouring,
}

namespace Quillora.ContentBuilder.Sources;

/// <summary>The three narration languages of the books, in pack order.</summary>
public enum Language
{
    En,
    Fr,
    Ar,
}

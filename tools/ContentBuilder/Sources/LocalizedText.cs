namespace Quillora.ContentBuilder.Sources;

/// <summary>One text in English, French and Arabic.</summary>
public sealed class LocalizedText
{
    /// <summary>English text.</summary>
    public string En { get; set; } = "";

    /// <summary>French text.</summary>
    public string Fr { get; set; } = "";

    /// <summary>Arabic text, in logical order and unshaped.</summary>
    public string Ar { get; set; } = "";

    /// <summary>The text in the given language.</summary>
    public string Get(Language language) => language switch
    {
        Language.En => En,
        Language.Fr => Fr,
        Language.Ar => Ar,
        _ => throw new ArgumentOutOfRangeException(nameof(language)),
    };
}

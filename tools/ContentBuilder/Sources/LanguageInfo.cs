namespace Quillora.ContentBuilder.Sources;

/// <summary>File-name codes and speech voices of the narration languages.</summary>
public static class LanguageInfo
{
    /// <summary>All languages in the order their files are listed.</summary>
    public static IReadOnlyList<Language> All { get; } = [Language.En, Language.Fr, Language.Ar];

    /// <summary>Lower-case code used in file names ("en", "fr", "ar").</summary>
    public static string Code(Language language) => language switch
    {
        Language.En => "en",
        Language.Fr => "fr",
        Language.Ar => "ar",
        _ => throw new ArgumentOutOfRangeException(nameof(language)),
    };

    /// <summary>espeak-ng voice that speaks the language.</summary>
    public static string Voice(Language language) => Code(language);

    /// <summary>Whether the language is written right to left.</summary>
    public static bool IsRightToLeft(Language language) => language == Language.Ar;
}

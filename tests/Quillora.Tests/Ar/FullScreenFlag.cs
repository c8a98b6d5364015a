namespace Quillora.Tests.Ar;

/// <summary>
/// Tests that change the process-wide full-screen flag run one at a time, in the collection of the process-wide
/// language code, which the same scenes' language buttons set.
/// </summary>
public static class FullScreenFlag
{
    public const string Collection = Shell.LanguageCodeCollection.Name;
}

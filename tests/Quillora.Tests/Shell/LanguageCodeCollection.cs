namespace Quillora.Tests.Shell;

/// <summary>
/// Tests that read or write the process-wide language code, or check shell texts that follow it, run one after
/// another. The full-screen flag's tests are among them (<see cref="Ar.FullScreenFlag"/>): the story and AR tests
/// that switch it also press the stories' language buttons, and a test class can be in one collection only.
/// </summary>
[CollectionDefinition(Name)]
public sealed class LanguageCodeCollection
{
    public const string Name = "language code";
}

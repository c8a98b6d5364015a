namespace Quillora.Tests.Shell;

/// <summary>Tests that read or write the process-wide language code, or check shell texts that follow it, run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class LanguageCodeCollection
{
    public const string Name = "language code";
}

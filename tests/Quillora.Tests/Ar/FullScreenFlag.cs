namespace Quillora.Tests.Ar;

/// <summary>Tests that change the process-wide full-screen flag run in this collection, one at a time.</summary>
[CollectionDefinition(Collection)]
public sealed class FullScreenFlag
{
    public const string Collection = "full-screen flag";
}

namespace ContentBuilder.Tests;

/// <summary>Test classes that share one pair of "Land" builds.</summary>
[CollectionDefinition(Name)]
public sealed class LandLibraryCollection : ICollectionFixture<LandLibraryFixture>
{
    public const string Name = "Land library";
}

namespace Quillora.Tests.Vr;

/// <summary>Tests that set the process-wide screen density source run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class ScreenDensityCollection
{
    public const string Name = "Screen density";
}

namespace Quillora.Platform.Delivery;

/// <summary>What one loadable thing of a pack is: an object template or an asset.</summary>
public enum ResourceKind
{
    Object,
    Asset,
}

/// <summary>Where one loadable object or asset of a pack is; <see cref="PrimaryKey"/> is "Label/Name".</summary>
public sealed record ResourceLocation(string Label, string Name, ResourceKind Kind, string AssetType)
{
    public string PrimaryKey => ContentKey.Of(Label, Name);

    public override string ToString() => PrimaryKey;
}

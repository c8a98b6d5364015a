namespace Quillora.Stories;

/// <summary>Loads the SnowWhite pack into its scene (<see cref="StoryLoader{TManager}"/>; its row of <see cref="StoryTable"/>).</summary>
public sealed class InstantiateAssetSnowWhite : StoryLoader<ContesManagerSnowWhite>
{
}

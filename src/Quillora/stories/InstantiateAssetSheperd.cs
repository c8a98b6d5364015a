namespace Quillora.Stories;

/// <summary>Loads the Sheperd pack into its scene (<see cref="StoryLoader{TManager}"/>; its row of <see cref="StoryTable"/>).</summary>
public sealed class InstantiateAssetSheperd : StoryLoader<ContesManagerSheperd>
{
}

namespace Quillora.Stories;

/// <summary>Loads the Lion pack into its scene (<see cref="StoryLoader{TManager}"/>; its row of <see cref="StoryTable"/>).</summary>
public sealed class InstantiateAssetLion : StoryLoader<ContesManagerLion>
{
}

namespace Quillora.Stories;

/// <summary>Loads the 3Pigs pack into its scene (<see cref="StoryLoader{TManager}"/>; its row of <see cref="StoryTable"/>).</summary>
public sealed class InstantiateAsset3Pigs : StoryLoader<ContesManager3Pigs>
{
}

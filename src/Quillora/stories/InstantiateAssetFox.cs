namespace Quillora.Stories;

/// <summary>Loads the Fox pack into its scene (<see cref="StoryLoader{TManager}"/>; its row of <see cref="StoryTable"/>).</summary>
public sealed class InstantiateAssetFox : StoryLoader<ContesManagerFox>
{
}

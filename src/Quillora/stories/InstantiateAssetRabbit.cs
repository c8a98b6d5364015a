namespace Quillora.Stories;

/// <summary>Loads the Rabbit pack into its scene (<see cref="StoryLoader{TManager}"/>; its row of <see cref="StoryTable"/>).</summary>
public sealed class InstantiateAssetRabbit : StoryLoader<ContesManagerRabbit>
{
}

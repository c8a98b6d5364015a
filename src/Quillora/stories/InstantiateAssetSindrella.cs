namespace Quillora.Stories;

/// <summary>Loads the Sindrella pack into its scene (<see cref="StoryLoader{TManager}"/>; its row of <see cref="StoryTable"/>).</summary>
public sealed class InstantiateAssetSindrella : StoryLoader<ContesManagerSindrella>
{
}

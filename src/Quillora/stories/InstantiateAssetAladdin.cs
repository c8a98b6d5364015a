namespace Quillora.Stories;

/// <summary>Loads the Aladdin pack into its scene (<see cref="StoryLoader{TManager}"/>; its row of <see cref="StoryTable"/>).</summary>
public sealed class InstantiateAssetAladdin : StoryLoader<ContesManagerAladin>
{
}

namespace Quillora.Stories;

/// <summary>Loads the Wind pack into its scene (<see cref="StoryLoader{TManager}"/>; its row of <see cref="StoryTable"/>).</summary>
public sealed class InstantiateAssetWind : StoryLoader<ContesManagerWind>
{
}

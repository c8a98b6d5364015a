/// <summary>Loads the Sirene pack into its scene (<see cref="StoryLoader{TManager}"/>; its row of <see cref="StoryTable"/>).</summary>
public sealed class InstantiateAssetSirenne : StoryLoader<ContesManagerSirene>
{
}

/// <summary>Loads the BootedCat pack into its scene (<see cref="StoryLoader{TManager}"/>; its row of <see cref="StoryTable"/>).</summary>
public sealed class InstantiateAsseBootedCat : StoryLoader<ContesManagerBootedCat>
{
}

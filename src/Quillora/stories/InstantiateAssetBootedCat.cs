using Quillora.Platform.Engine.SceneData;

/// <summary>Loads the BootedCat pack into its scene (<see cref="StoryLoader{TManager}"/>; its row of <see cref="StoryTable"/>).</summary>
[DataName("InstantiateAsseBootedCat")]
public sealed class InstantiateAssetBootedCat : StoryLoader<ContesManagerBootedCat>
{
}

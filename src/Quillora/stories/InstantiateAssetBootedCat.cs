using Quillora.Platform.Engine.SceneData;

namespace Quillora.Stories;

/// <summary>Loads the BootedCat pack into its scene (<see cref="StoryLoader{TManager}"/>; its row of <see cref="StoryTable"/>).</summary>
[DataName("InstantiateAsseBootedCat")]
public sealed class InstantiateAssetBootedCat : StoryLoader<ContesManagerBootedCat>
{
}

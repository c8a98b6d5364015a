using Quillora.Platform.Engine.SceneData;

namespace Quillora.Stories;

/// <summary>Loads the Sirene pack into its scene (<see cref="StoryLoader{TManager}"/>; its row of <see cref="StoryTable"/>).</summary>
[DataName("InstantiateAssetSirenne")]
public sealed class InstantiateAssetSirene : StoryLoader<ContesManagerSirene>
{
}

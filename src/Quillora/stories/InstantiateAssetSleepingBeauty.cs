namespace Quillora.Stories;

/// <summary>Loads the SleepingBeauty pack into its scene (<see cref="StoryLoader{TManager}"/>; its row of <see cref="StoryTable"/>).</summary>
public sealed class InstantiateAssetSleepingBeauty : StoryLoader<ContesManagerSleepingBeauty>
{
}

/*
 * Starts a label query on the first frame and has the loader put the results into one list, which
 * CreatedAssets reads through AssetLocations.
 */
using Quillora.Platform.Delivery;
using Quillora.Platform.Engine;

namespace Quillora.Content;

/// <summary>Collects the resource locations of a label once, when it starts.</summary>
public sealed class LoadedAssetryLocations : Component
{
    private string _label = "";
    private readonly List<ResourceLocation> _assetLocations = new();

    public List<ResourceLocation> AssetLocations => _assetLocations;

    /// <summary>
    /// Nothing awaits this task, so an empty list can also mean the query is still running.
    /// </summary>
    protected override void OnFirstFrame() => _ = InitAndWaitUntilLocLoaded();

    public async Task InitAndWaitUntilLocLoaded()
    {
        await AssetryLocationLoader.GetAll(_label, AssetLocations);
        foreach (var location in AssetLocations) Log.Info($"location loaded: {location.PrimaryKey}");
    }
}

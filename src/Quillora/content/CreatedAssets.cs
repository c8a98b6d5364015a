/*
 * Fetches the companion on the first frame, waits, then passes its location list to the loader,
 * which fills Assets one object at a time.
 */
using Quillora.Platform.Engine;

namespace Quillora.Content;

/// <summary>Creates the objects whose locations its companion has collected, one second after it starts.</summary>
public sealed class CreatedAssets : Component
{
    private LoadedAssetryLocations? loadedLocations;
    private readonly List<SceneObject?> _assets = new();

    public List<SceneObject?> Assets => _assets;

    protected override void OnFirstFrame() => _ = CreatAndWaitUntilCompleted();

    public async Task CreatAndWaitUntilCompleted()
    {
        loadedLocations = Get<LoadedAssetryLocations>();
        // The companion fills its list in a separate task; locations added after creation starts
        // are not picked up.
        await Engine.Delay(1.0);
        if (loadedLocations is null) return;
        await CreateAssetryLoader.ByLoadedAddress(loadedLocations.AssetLocations, Assets);
        foreach (var obj in Assets) Log.Info($"asset created: {obj?.Name}");
    }
}

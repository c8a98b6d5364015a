using Quillora.Platform.Delivery;
using Quillora.Platform.Engine;

/// <summary>Creates the objects at a list of locations, one after another.</summary>
public static class CreateAssetryLoader
{
    /// <summary>
    /// For each location in order: creates a copy (no parent), waits for it, and appends it viewed as T
    /// (an empty entry when it is not a T). A failure ends the task; entries made before it stay.
    /// </summary>
    public static async Task ByLoadedAddress<T>(List<ResourceLocation> loadedLocations, List<T?> createObjs) where T : class
    {
        var library = AssetryLocationLoader.Library();
        foreach (var location in loadedLocations.ToArray())
        {
            var op = library.CreateInstance(location);
            await op.Task;
            if (op.Status != DeliveryStatus.Succeeded) throw op.OperationException ?? new ContentDeliveryException($"\"{location}\" could not be created");
            createObjs.Add(op.Result as T);
        }
    }
}

using Quillora.Platform.Delivery;
using Quillora.Platform.Engine;

namespace Quillora.Content;

/// <summary>Creates the objects at a list of locations, one after another.</summary>
public static class CreateAssetryLoader
{
    /// <summary>
    /// For each location in order: creates a copy (no parent), waits for it, and appends it viewed as T
    /// (an empty entry when it is not a T). A failure ends the task; entries made before it stay.
    /// </summary>
    public static Task ByLoadedAddress<T>(List<ResourceLocation> loadedLocations, List<T?> createObjs) where T : class =>
        CreateEach(loadedLocations, (library, location) => library.CreateInstance(location), createObjs);

    /// <summary>
    /// The creation loop of every list helper: one key after another, each copy awaited before the next is asked
    /// for. The keys are taken as they are when it starts; a failure ends it, entries made before it stay.
    /// </summary>
    internal static async Task CreateEach<TKey, T>(IEnumerable<TKey> keys, Func<ContentLibrary, TKey, DeliveryOperation<SceneObject>> create, List<T?> into) where T : class
    {
        var library = AssetryLocationLoader.Library();
        foreach (var key in keys.ToArray())
        {
            var op = create(library, key);
            await op.Task;
            if (op.Status != DeliveryStatus.Succeeded) throw op.OperationException ?? new ContentDeliveryException($"\"{key}\" could not be created");
            into.Add(op.Result as T);
        }
    }
}

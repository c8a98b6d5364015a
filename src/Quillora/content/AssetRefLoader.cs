using Quillora.Platform.Delivery;

/// <summary>Creates the objects of a list of asset references, one after another.</summary>
public static class AssetRefLoader
{
    /// <summary>For each reference in order: creates a copy (no parent), waits for it, and appends it viewed as T.</summary>
    public static async Task CreateAssetsAddToList<T>(List<AssetReference> references, List<T?> completedObjs) where T : class
    {
        var library = AssetryLocationLoader.Library();
        foreach (var reference in references.ToArray())
        {
            var op = library.CreateInstance(reference);
            await op.Task;
            if (op.Status != DeliveryStatus.Succeeded) throw op.OperationException ?? new ContentDeliveryException($"\"{reference}\" could not be created");
            completedObjs.Add(op.Result as T);
        }
    }
}

using Quillora.Platform.Delivery;

namespace Quillora.Content;

/// <summary>Creates the objects of a list of asset references, one after another.</summary>
public static class AssetRefLoader
{
    /// <summary>For each reference in order: creates a copy (no parent), waits for it, and appends it viewed as T.</summary>
    public static Task CreateAssetsAddToList<T>(List<AssetReference> references, List<T?> completedObjs) where T : class =>
        CreateAssetryLoader.CreateEach(references, (library, reference) => library.CreateInstance(reference), completedObjs);
}

using Quillora.Platform.Delivery;
using Quillora.Platform.Engine;

namespace Quillora.Content;

/// <summary>Collects every resource location of a content label.</summary>
public static class AssetryLocationLoader
{
    /// <summary>Appends the label's locations, in the service's order, to the caller's list.</summary>
    public static async Task GetAll(string label, List<ResourceLocation> loadedLocations)
    {
        var op = Library().LoadResourceLocations(label);
        await op.Task;
        if (op.Status != DeliveryStatus.Succeeded) throw op.OperationException ?? new ContentDeliveryException($"no locations for \"{label}\"");
        loadedLocations.AddRange(op.Result!);
    }

    internal static ContentLibrary Library() =>
        ContentLibrary.Of(GameEngine.Current ?? throw new InvalidOperationException("no engine is running"))
        ?? throw new InvalidOperationException("the content library is not installed");
}

using Quillora.Stories;
namespace Quillora.ContentBuilder.Library;

/// <summary>
/// A story's manager as the app defines it: its class, its two entry points, the Arabic offset K
/// and the two fixed materials M1 (used when the Arabic entry gets K) and M2 (any other argument).
/// </summary>
public sealed record StoryManager(string Label, string ClassName, string EnFrEntry, string ArabicEntry, int K, int M1, int M2)
{
    /// <summary>The managers of the twelve stories, by content label: the app's story table.</summary>
    public static IReadOnlyDictionary<string, StoryManager> ByLabel { get; } = StoryTable.All
        .Select(b => new StoryManager(b.Label, b.Manager.Name, b.EnFrEntry, b.ArabicEntry, b.K, b.M1, b.M2))
        .ToDictionary(m => m.Label, StringComparer.Ordinal);
}

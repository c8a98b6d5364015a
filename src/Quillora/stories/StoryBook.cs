namespace Quillora.Stories;

/// <summary>
/// One story as the app knows it: its content label, its manager's class and language entries, the Arabic offset K
/// and the two fixed materials M1 (when the Arabic entry gets K) and M2 (any other argument), and how its loader runs.
/// </summary>
public sealed record StoryBook(string Label, Type Manager, string EnFrEntry, string ArabicEntry, int K, int M1, int M2, StoryLoading Loading);

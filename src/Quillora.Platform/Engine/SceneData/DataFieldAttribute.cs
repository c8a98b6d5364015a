namespace Quillora.Platform.Engine.SceneData;

/// <summary>
/// Marks a non-public field or property as designer data: something a scene designer sets, which a content pack may
/// set too. Without it, non-public members are private state that only the app's own scenes may fill in.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DataFieldAttribute : Attribute;

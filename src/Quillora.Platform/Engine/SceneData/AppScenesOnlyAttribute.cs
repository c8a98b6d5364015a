namespace Quillora.Platform.Engine.SceneData;

/// <summary>
/// A component type, field or property that only the app's own scenes may use: it names files of the data folder,
/// reaches the network by itself or changes a process-wide setting. Content packs naming it are refused.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AppScenesOnlyAttribute : Attribute;

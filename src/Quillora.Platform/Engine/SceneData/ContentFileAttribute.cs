namespace Quillora.Platform.Engine.SceneData;

/// <summary>
/// A text field that names a file. The app's own scenes give a file of the content folder; a content pack gives the
/// key of one of its own assets, which becomes that asset's verified file in the cache. A pack never names a path.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentFileAttribute : Attribute;

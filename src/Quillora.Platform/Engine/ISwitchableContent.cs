namespace Quillora.Platform.Engine;

/// <summary>
/// A part of a tracked page's content that tracking shows and hides (renderers, colliders, canvases) without
/// deactivating its object. <see cref="Component.Enabled"/> satisfies it on any component.
/// </summary>
public interface ISwitchableContent
{
    /// <summary>False hides (or, for a collider, silences) the content; its object stays active.</summary>
    bool Enabled { get; set; }
}

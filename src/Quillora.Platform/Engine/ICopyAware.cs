namespace Quillora.Platform.Engine;

/// <summary>
/// A field value that holds references to objects or components (UI bindings, for example) and must point into the
/// copy when its component is copied with a template.
/// </summary>
public interface ICopyAware
{
    /// <summary>A copy of this value with every object or component reference passed through <paramref name="remap"/>.</summary>
    object CopyWith(Func<object?, object?> remap);
}

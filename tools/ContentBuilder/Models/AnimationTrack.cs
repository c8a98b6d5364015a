namespace Quillora.ContentBuilder.Models;

/// <summary>The keys of one object of a model, addressed by its path of node names below the model's root.</summary>
public sealed class AnimationTrack(string path)
{
    /// <summary>Node names from the root's child down to the object, joined by "/".</summary>
    public string Path { get; } = path;

    /// <summary>Position keys (x, y, z), if the position moves.</summary>
    public List<Keyframe>? Position { get; set; }

    /// <summary>Rotation keys (quaternion x, y, z, w), if the object turns.</summary>
    public List<Keyframe>? Rotation { get; set; }

    /// <summary>Scale keys (x, y, z), if the size changes.</summary>
    public List<Keyframe>? Scale { get; set; }
}

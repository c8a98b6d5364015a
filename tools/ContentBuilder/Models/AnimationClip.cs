namespace Quillora.ContentBuilder.Models;

/// <summary>A named keyframed clip of a model.</summary>
public sealed class AnimationClip(string name, float length, bool loop)
{
    /// <summary>The clip's name, by which an animator plays it ("idle", "bite", "none").</summary>
    public string Name { get; } = name;

    /// <summary>Length in seconds.</summary>
    public float Length { get; } = length;

    /// <summary>Whether the clip starts again when it ends.</summary>
    public bool Loop { get; } = loop;

    /// <summary>One track per animated object.</summary>
    public List<AnimationTrack> Tracks { get; } = [];
}

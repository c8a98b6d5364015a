namespace Quillora.Platform.Engine.SceneData;

/// <summary>At most this many components of the type in one content pack; each one costs work on every frame.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class MaxPerPackAttribute(int count) : Attribute
{
    public int Count { get; } = count;
}

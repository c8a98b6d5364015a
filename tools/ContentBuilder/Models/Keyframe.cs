namespace Quillora.ContentBuilder.Models;

/// <summary>One key of a track: a time in seconds and a value (x, y, z, or a rotation quaternion x, y, z, w).</summary>
public sealed record Keyframe(float Time, float[] Value);

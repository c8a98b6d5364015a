using System.Numerics;

namespace Quillora.Platform.Animation;

/// <summary>One keyframe: a time in seconds from the clip's start and a value (position, Euler degrees or scale).</summary>
public readonly record struct VectorKey(float Time, Vector3 Value);

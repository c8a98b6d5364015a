using System.Numerics;

namespace Quillora.Platform.Animation;

/// <summary>One rotation keyframe: a time in seconds from the clip's start and a local rotation.</summary>
public readonly record struct RotationKey(float Time, Quaternion Value);

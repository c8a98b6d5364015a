using System.Numerics;
using Quillora.Platform.Engine;

namespace Quillora.Platform.Animation;

/// <summary>
/// The keyframes of one object of a clip: its local position, rotation (turned along the shortest arc between
/// keys) and scale, each interpolated linearly; a channel without keys is left alone.
/// </summary>
public sealed class TransformTrack
{
    public TransformTrack(string path, IReadOnlyList<VectorKey> position, IReadOnlyList<RotationKey> rotation, IReadOnlyList<VectorKey> scale)
    {
        Path = path;
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    /// <summary>Path of the object below the animated one ("" for the object itself, "Arm/Hand" for a grandchild).</summary>
    public string Path { get; }

    public IReadOnlyList<VectorKey> Position { get; }

    public IReadOnlyList<RotationKey> Rotation { get; }

    public IReadOnlyList<VectorKey> Scale { get; }

    /// <summary>Puts the pose at <paramref name="time"/> onto an object's local placement.</summary>
    public void Apply(Placement placement, float time)
    {
        if (Position.Count > 0) placement.LocalPosition = Sample(Position, time, out _, out _, out _);
        if (Scale.Count > 0) placement.LocalScale = Sample(Scale, time, out _, out _, out _);
        if (Rotation.Count > 0) placement.LocalRotation = SampleRotation(time);
    }

    private Quaternion SampleRotation(float time)
    {
        var keys = Rotation;
        if (time <= keys[0].Time || keys.Count == 1) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        var i = 1;
        while (keys[i].Time < time) i++;
        var span = keys[i].Time - keys[i - 1].Time;
        var t = span > 0 ? (time - keys[i - 1].Time) / span : 1f;
        return Quaternion.Slerp(keys[i - 1].Value, keys[i].Value, t);
    }

    private static Vector3 Sample(IReadOnlyList<VectorKey> keys, float time, out Vector3 a, out Vector3 b, out float t)
    {
        if (time <= keys[0].Time || keys.Count == 1)
        {
            a = b = keys[0].Value;
            t = 0;
            return a;
        }
        var last = keys[^1];
        if (time >= last.Time)
        {
            a = b = last.Value;
            t = 0;
            return a;
        }
        var i = 1;
        while (keys[i].Time < time) i++;
        var k0 = keys[i - 1];
        var k1 = keys[i];
        var span = k1.Time - k0.Time;
        t = span > 0 ? (time - k0.Time) / span : 1f;
        a = k0.Value;
        b = k1.Value;
        return Vector3.Lerp(a, b, t);
    }
}

using System.Numerics;

namespace Quillora.Platform.Engine;

/// <summary>Which axes a relative rotation or move is expressed in.</summary>
public enum Space
{
    /// <summary>The object's own axes.</summary>
    Self,

    /// <summary>The world's axes.</summary>
    World,
}

/// <summary>
/// Where a scene object stands: position, rotation and scale relative to its parent, and the same in world space.
/// Left-handed: +x right, +y up, +z forward.
/// </summary>
public sealed class Placement
{
    private readonly SceneObject _owner;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Placement(SceneObject owner) => _owner = owner;

    public SceneObject Owner => _owner;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Local rotation as Euler angles in degrees, read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => _localRotation = Rotations.FromEuler(value);
    }

    /// <summary>World rotation as Euler angles in degrees, read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => _owner.Parent is null ? _localPosition : _owner.Parent.Placement.TransformPoint(_localPosition);
        set => _localPosition = _owner.Parent is null ? value : _owner.Parent.Placement.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => _owner.Parent is null ? _localRotation : Quaternion.Normalize(_owner.Parent.Placement.Rotation * _localRotation);
        set => LocalRotation = _owner.Parent is null ? value : Quaternion.Inverse(_owner.Parent.Placement.Rotation) * value;
    }

    /// <summary>Scale in world space, ignoring shear from rotated parents.</summary>
    public Vector3 LossyScale => _owner.Parent is null ? _localScale : _owner.Parent.Placement.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Local space → parent space (row-vector System.Numerics form: p' = p × M).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local space → world space (row-vector form).</summary>
    public Matrix4x4 LocalToWorld => _owner.Parent is null ? LocalMatrix : LocalMatrix * _owner.Parent.Placement.LocalToWorld;

    /// <summary>World space → local space (row-vector form).</summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns by Euler angles (degrees) about the own axes (default) or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var delta = Rotations.FromEuler(eulerDegrees);
        if (space == Space.Self) LocalRotation = _localRotation * delta;
        else Rotation = delta * Rotation;
    }

    /// <summary>Turns about an axis by an angle in degrees.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        if (space == Space.Self) LocalRotation = _localRotation * delta;
        else Rotation = delta * Rotation;
    }

    /// <summary>Moves by an offset in the own axes (default) or the world axes.</summary>
    public void Move(Vector3 offset, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(offset) : offset;

    /// <summary>Turns so that +z points at a world point.</summary>
    public void FaceTowards(Vector3 worldPoint) => FaceTowards(worldPoint, Vector3.UnitY);

    public void FaceTowards(Vector3 worldPoint, Vector3 worldUp) => Rotation = Rotations.LookRotation(worldPoint - Position, worldUp);

    /// <summary>Sets position and rotation in world space at once.</summary>
    public void SetWorldPose(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    internal void CopyFrom(Placement other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }
}

/*
 * Checks the conventions of Rotations and of object placement: left-handed axes, angles in degrees
 * and the order in which Euler turns combine. Results are compared with a tolerance, since they
 * are floating-point.
 */
using System.Numerics;
using Quillora.Platform.Engine;

namespace Quillora.Platform.Tests.Engine;

public class RotationTests
{
    /// <summary>
    /// Forward is +Z. A quarter turn about Y takes it to +X, and a positive turn about X tips it
    /// down to -Y.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    public void Forward_turns_left_handed(float x, float y, float z, float fx, float fy, float fz)
    {
        var forward = Rotations.Rotate(Rotations.FromEuler(x, y, z), Vector3.UnitZ);
        Assert.Equal(fx, forward.X, 4);
        Assert.Equal(fy, forward.Y, 4);
        Assert.Equal(fz, forward.Z, 4);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 270, 5)]
    [InlineData(45, 0, 300)]
    [InlineData(89.9f, 10, 0)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var back = Rotations.ToEuler(Rotations.FromEuler(x, y, z));
        Assert.InRange(back.X, 0, 360);
        Assert.InRange(back.Y, 0, 360);
        Assert.InRange(back.Z, 0, 360);
        var again = Rotations.FromEuler(back);
        var original = Rotations.FromEuler(x, y, z);
        // Different angles can describe the same turn, so the rotations are compared, not the
        // numbers. A quaternion and its negative are also the same rotation, hence the absolute
        // value of the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(again, original)) > 0.9999f, $"{back} does not give {x},{y},{z} back");
    }

    [Fact]
    public void Euler_order_applies_z_then_x_then_y()
    {
        var q = Rotations.FromEuler(30, 40, 50);
        // In a quaternion product the right-hand factor acts first, so this reads as Z, then X,
        // then Y.
        var composed = Rotations.FromEuler(0, 40, 0) * Rotations.FromEuler(30, 0, 0) * Rotations.FromEuler(0, 0, 50);
        Assert.True(MathF.Abs(Quaternion.Dot(q, composed)) > 0.99999f);
    }

    [Fact]
    public void World_pose_follows_the_parent_and_look_rotation_faces_the_point()
    {
        using var engine = TestEngine.Create();
        var parent = engine.CreateObject("p");
        parent.Placement.Position = new Vector3(10, 0, 0);
        parent.Placement.EulerAngles = new Vector3(0, 90, 0);
        var child = engine.CreateObject("c", parent);
        child.Placement.LocalPosition = new Vector3(0, 0, 1);
        // The parent's quarter turn carries the child's local +Z to world +X: 10 + 1 = 11.
        Assert.True(Vector3.Distance(new Vector3(11, 0, 0), child.Placement.Position) < 1e-4f);
        child.Placement.Position = new Vector3(10, 0, 5);
        // Seen from the parent the child lies 5 along world +Z, and undoing the quarter turn makes
        // that -5 along local X.
        Assert.True(Vector3.Distance(new Vector3(-5, 0, 0), child.Placement.LocalPosition) < 1e-4f);

        var looker = engine.CreateObject("l");
        looker.Placement.FaceTowards(new Vector3(0, 0, -3));
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), looker.Placement.Forward) < 1e-4f);
        Assert.Equal(180f, looker.Placement.EulerAngles.Y, 2);
    }
}

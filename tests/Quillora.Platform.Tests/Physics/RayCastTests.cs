/*
 * Checks ray casts against box colliders, and the physics step count, in an engine built afresh
 * for each test. AddBox places a collider on its own object, and the tests then fire rays, mostly
 * along the z axis, through the PhysicsWorld belonging to that engine. Expected hits are worked
 * out by hand from box centres and half sizes.
 */
using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Physics;
using Quillora.Platform.Tests.Engine;

namespace Quillora.Platform.Tests.Physics;

public sealed class RayCastTests : IDisposable
{
    private const float Tolerance = 1e-4f;
    private readonly GameEngine _engine = TestEngine.Create();

    public void Dispose() => _engine.Dispose();

    private BoxCollider AddBox(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var obj = _engine.CreateObject(name);
        obj.Layer = layer;
        obj.Placement.Position = position;
        var box = obj.Add<BoxCollider>();
        box.Size = size;
        return box;
    }

    private PhysicsWorld World => PhysicsWorld.Of(_engine);

    [Fact]
    public void NearestBoxIsHitWithItsPointAndDistance()
    {
        // The far box is added first, so returning the first collider found would fail. The near
        // one is 2 deep around z = 5, so its front face, and the hit, is at z = 4.
        AddBox("Far", new Vector3(0, 0, 10), Vector3.One);
        var near = AddBox("Near", new Vector3(0, 0, 5), new Vector3(2, 2, 2));

        Assert.True(World.CastRay(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));

        Assert.Same(near, hit.Collider);
        Assert.Equal(4f, hit.Distance, Tolerance);
        Assert.Equal(new Vector3(0, 0, 4), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.Equal(2, World.CastRayAll(new Ray(Vector3.Zero, Vector3.UnitZ)).Count);
    }

    [Fact]
    public void IgnoreRaycastLayerIsSkipped()
    {
        // The cursor stands in front of the button on the same ray, so it would be the nearest hit
        // if its layer counted.
        AddBox("Cursor", new Vector3(0, 0, 2), Vector3.One, layer: SceneObject.IgnoreRaycastLayer);
        var button = AddBox("Button", new Vector3(0, 0, 6), Vector3.One);

        Assert.True(World.CastRay(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(button, hit.Collider);
    }

    /// <summary>
    /// Centre, rotation and scale must combine in the right order. The scaled centre offset moves
    /// the middle from z = 5 to 3, and the half length of 4 puts the near face at z = -1.
    /// </summary>
    [Fact]
    public void BoxTurnsScalesAndCentresWithItsObject()
    {
        var box = AddBox("Panel", new Vector3(0, 0, 5), new Vector3(4, 1, 0.5f));
        box.Center = new Vector3(1, 0, 0);
        box.Placement.EulerAngles = new Vector3(0, 90, 0);
        box.Placement.LocalScale = new Vector3(2, 1, 1);

        // Turned 90° about y, the box's local x (length 4 × scale 2, centred 1 × 2 along it) now runs along −z.
        Assert.True(World.CastRay(new Ray(new Vector3(0, 0, -20), Vector3.UnitZ), out var hit));
        Assert.Equal(new Vector3(0, 0, 5 - 2 - 4), hit.Point, new Rendering.VectorComparer(Tolerance));
        // After the turn the box is only 0.5 thick along x, reaching 0.25 either side of zero, so
        // a ray at x = 0.5 passes it. Unturned, the box would span x from -2 to 6 and be hit.
        Assert.False(World.CastRay(new Ray(new Vector3(0.5f, 0, -20), Vector3.UnitZ), out _));
    }

    /// <summary>
    /// Each case changes one thing in a setup that would otherwise hit at z = 4.5, which is why a
    /// limit of 3 falls short. The hit result must also read as empty after a miss.
    /// </summary>
    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("removed")]
    [InlineData("too far")]
    [InlineData("behind")]
    public void MissesWhatIsNotThere(string how)
    {
        var box = AddBox("Box", new Vector3(0, 0, 5), Vector3.One);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        var max = float.PositiveInfinity;
        switch (how)
        {
            case "disabled": box.Enabled = false; break;
            case "inactive": box.Owner.SetActive(false); break;
            case "removed": box.Owner.Remove(); break;
            case "too far": max = 3; break;
            case "behind": ray = new Ray(Vector3.Zero, -Vector3.UnitZ); break;
        }

        Assert.False(World.CastRay(ray, out var hit, max));
        Assert.False(hit.HasHit);
    }

    [Fact]
    public void PhysicsStepsOnTheEnginesFixedStep()
    {
        // Fetched before stepping, so that the world is already there when the engine advances.
        var world = World;

        _engine.Step(0.1); // 0.1 s at 0.02 s a step

        Assert.Equal(5, world.StepCount);
    }
}

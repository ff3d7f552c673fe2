/*
 * Runs moving bodies through a simulated world: sliding contact, thin walls, stacking, forces,
 * gravity, poses set from code and shapes on child objects. Each test opens a HeadlessHost of its
 * own, builds objects by hand or through the Scene helpers, advances the host and then reads
 * positions, velocities or raycasts. A fixed step is 0.02 s, so StepFixed(25) covers 0.5 s, and
 * the expected distances follow from that. A VelocityDriver sets the velocity again on each fixed
 * step, so a collision turns the walker without ending its push.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Walker_SlidesAlongWallAndOffTurnedCrate_WithoutStickingOrPassingThrough()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        Scene.Box(world, "Wall", new Vector3(0f, 0.5f, 2f), new Vector3(10f, 1f, 0.2f));
        Scene.Box(world, "Crate", new Vector3(-3f, 0.5f, 0f), new Vector3(1f, 1f, 1f), yaw: 45f);
        var walker = Scene.Walker(world, "Walker", new Vector3(2f, 0.5f, 1.5f));
        var driver = walker.Add<VelocityDriver>();

        // Pressed into the wall and along it: the wall holds z, x keeps its full speed.
        driver.velocity = new Vector3(-3f, 0f, 2f);
        // The wall's near face is at z = 2 - 0.1 = 1.9, so a ball of radius 0.3 stops near z =
        // 1.6. Both surfaces have zero friction; otherwise the wall would also slow the walker
        // along x.
        host.StepFixed(25);
        Assert.InRange(walker.Position.Z, 1.55f, 1.62f);
        Assert.InRange(walker.Position.X, 2f - 3f * 0.5f - 0.1f, 2f - 3f * 0.5f + 0.1f);

        // Walking -x at z = 0 meets the crate's corner and is turned aside, never into it.
        walker.Get<PhysicsBody>()!.Teleport(new Vector3(-1f, 0.5f, 0.15f), Quaternion.Identity);
        // Turned 45 degrees, the unit crate points a corner at the walker, at x = -3 + 0.707 =
        // -2.29. Starting at z = 0.15 puts the walker to one side of that corner, so the push goes
        // towards +z.
        driver.velocity = new Vector3(-3f, 0f, 0f);
        float minDistance = float.MaxValue;
        for (int i = 0; i < 90; i++)
        {
            // Single steps let the loop catch the closest approach, which the end position would
            // not show.
            host.StepFixed(1);
            var d = walker.Position - new Vector3(-3f, 0.5f, 0f);
            minDistance = MathF.Min(minDistance, new Vector2(d.X, d.Z).Length());
        }
        // Unhindered, 90 steps would end at x = -6.4. The crate's far corner is at about -3.71, so
        // a ball of radius 0.3 is clear of it below -4.01.
        Assert.True(walker.Position.X < -4.2f, $"walker should get past the crate, is at {walker.Position}");
        Assert.True(walker.Position.Z > 0.5f, $"the corner should push it aside, is at {walker.Position}");
        Assert.True(minDistance > 0.5f + 0.3f - 0.05f, $"walker went into the crate: {minDistance}");
        Assert.Equal(0.5f, walker.Position.Y, 3);
    }

    /// <summary>
    /// At 12 m/s the walker moves 0.24 m a step, more than the wall's 0.2 m, so its centre could
    /// pass from one side to the other in a single step. The rows vary radius and shape with the
    /// sweep off and on; the thin capsule runs with it on.
    /// </summary>
    [Theory]
    [InlineData(0.3f, false, false)]
    [InlineData(0.3f, true, false)]
    [InlineData(0.1f, false, false)]
    [InlineData(0.3f, false, true)]
    [InlineData(0.3f, true, true)]
    [InlineData(0.1f, false, true)]
    [InlineData(0.1f, true, true)]
    public void FastWalker_DoesNotTunnelThroughThinWall(float radius, bool capsule, bool swept)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        Scene.Box(world, "Wall", new Vector3(0f, 1f, 3f), new Vector3(6f, 2f, 0.2f));
        var walker = Scene.Walker(world, "Walker", new Vector3(0f, 1f, 0f), radius);
        if (capsule)
        {
            // With the sphere left on, its contacts could stop the walker and hide a capsule that
            // passes through.
            walker.Get<SphereShape>()!.Enabled = false;
            var c = walker.Add<CapsuleShape>();
            c.Radius = radius;
            c.Height = 1.8f;
        }
        walker.Get<PhysicsBody>()!.ContinuousCollision = swept;
        walker.Add<VelocityDriver>().velocity = new Vector3(0f, 0f, 12f);
        host.StepFixed(50);
        // The centre may get as far as the near face minus the radius, 2.6 for 0.3 and 2.8 for
        // 0.1, plus 0.02 of slack. Without a wall it would reach z = 12.
        Assert.InRange(walker.Position.Z, 0f, 3f - 0.1f - radius + 0.02f);
    }

    [Fact]
    public void StackOfBoxes_SettlesAndStaysStacked_AndRepeatsExactly()
    {
        static Vector3[] Run()
        {
            using var host = new HeadlessHost();
            var world = host.World;
            var floor = Scene.Box(world, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
            // Scene.Box sets friction to zero, and a leaning stack needs grip, so the floor and
            // the boxes get their own value.
            floor.Get<BoxShape>()!.Friction = 0.6f;
            var boxes = new SceneObject[4];
            for (int i = 0; i < boxes.Length; i++)
            {
                // Each box starts with a 0.02 gap below it and 0.02 further along x, so box 2
                // starts at y = 2.54 and should settle near 2.5.
                boxes[i] = Scene.Box(world, "Box" + i, new Vector3(0.02f * i, 0.5f + i * 1.02f, 0f), Vector3.One);
                boxes[i].Get<BoxShape>()!.Friction = 0.6f;
                boxes[i].Add<PhysicsBody>().Friction = 0.6f;
            }
            host.StepSeconds(4f);
            foreach (var b in boxes)
                Assert.True(b.Get<PhysicsBody>()!.Velocity.Length() < 0.05f, $"{b.Name} still moves at {b.Get<PhysicsBody>()!.Velocity}");
            return boxes.Select(b => b.Position).ToArray();
        }

        var first = Run();
        for (int i = 0; i < first.Length; i++)
        {
            Assert.InRange(first[i].Y, 0.5f + i - 0.05f, 0.5f + i + 0.05f);
            Assert.InRange(new Vector2(first[i].X - 0.02f * i, first[i].Z).Length(), 0f, 0.1f);
        }
        // There is no tolerance here: a second run in a fresh world must end on exactly the same
        // floats.
        Assert.Equal(first, Run());
    }

    [Fact]
    public void Forces_ActInTheNextStep_ImpulsesAtOnce_KinematicIgnoresThem()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        // Without gravity and damping, the velocities below come from the applied forces alone.
        world.Physics.Gravity = Vector3.Zero;
        var obj = world.CreateObject("Ball");
        obj.Add<SphereShape>();
        var body = obj.Add<PhysicsBody>();
        body.Mass = 2f;
        body.LinearDamping = 0f;

        body.AddForce(new Vector3(0f, 100f, 0f));
        Assert.Equal(Vector3.Zero, body.Velocity);
        host.StepFixed(1);
        Assert.Equal(1f, body.Velocity.Y, 4); // 100 N / 2 kg * 0.02 s
        // The step moves the body with its new velocity, 1 m/s * 0.02 s. Using the old velocity of
        // zero would leave it at 0.
        Assert.Equal(0.02f, obj.Position.Y, 4);
        host.StepFixed(1);
        Assert.Equal(1f, body.Velocity.Y, 4); // once, not every step

        body.AddForce(new Vector3(4f, 0f, 0f), ForceMode.Impulse);
        // 4 / 2 kg = 2 m/s, read with no step in between.
        Assert.Equal(2f, body.Velocity.X, 4);

        body.IsKinematic = true;
        body.AddForce(new Vector3(0f, 1000f, 0f));
        // The body had velocity (2, 1, 0) when it turned kinematic, so the exact match shows that
        // neither that motion nor the new force moves it.
        var before = obj.Position;
        host.StepFixed(2);
        Assert.Equal(before, obj.Position);
    }

    [Fact]
    public void Gravity_PullsDynamicBodies_UnlessTheyOptOut()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var falling = world.CreateObject("Falling");
        falling.Add<SphereShape>();
        falling.Add<PhysicsBody>();
        var floating = world.CreateObject("Floating");
        floating.Position = new Vector3(5f, 0f, 0f);
        floating.Add<SphereShape>();
        floating.Add<PhysicsBody>().UseGravity = false;
        host.StepSeconds(1f);
        // At 9.81 m/s², half g t² gives about 4.9 m in one second; the range leaves room for
        // stepwise integration.
        Assert.InRange(falling.Position.Y, -5.2f, -4.6f);
        Assert.Equal(0f, floating.Position.Y);
    }

    [Fact]
    public void CodeMovedObjects_CarryTheirShapes_AndPooledObjectsReturnWithoutStalePose()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var wall = Scene.Box(world, "Wall", new Vector3(0f, 0f, 5f), Vector3.One);
        host.StepFixed(1);
        wall.Position = new Vector3(20f, 0f, 5f);
        // Physics picks up the new position in this step. The rays then check that the old place
        // is empty and that the new one is hit at 5 - 0.5 = 4.5.
        host.StepFixed(1);
        Assert.False(world.Physics.Raycast(new Vector3(0f, 0f, 0f), Vector3.UnitZ, out _));
        Assert.True(world.Physics.Raycast(new Vector3(20f, 0f, 0f), Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        // A scale change rebuilds a static shape's size.
        wall.LocalScale = new Vector3(1f, 1f, 3f);
        host.StepFixed(1);
        Assert.True(world.Physics.Raycast(new Vector3(20f, 0f, 0f), Vector3.UnitZ, out hit));
        // Scaled to a depth of 3, the wall's near face moves to z = 5 - 1.5 = 3.5.
        Assert.Equal(3.5f, hit.Distance, 3);

        // A pooled body deactivated here and reactivated there starts where it is now.
        var pooled = Scene.Walker(world, "Pooled", new Vector3(0f, 0f, 0f));
        // This step gives the body a simulated pose at the origin, the stale one that must not
        // come back on reactivation.
        host.StepFixed(1);
        pooled.SetActive(false);
        pooled.Position = new Vector3(-10f, 0f, 0f);
        pooled.SetActive(true);
        host.StepFixed(1);
        Assert.Equal(-10f, pooled.Position.X, 3);
        Assert.True(world.Physics.Raycast(new Vector3(-10f, 0f, -5f), Vector3.UnitZ, out hit));
        Assert.Equal("Pooled", hit.SceneObject.Name);
    }

    [Fact]
    public void ChildShapes_BelongToTheBodyAbove_AndTurnStaticWhenTheBodyIsSwitchedOff()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var root = world.CreateObject("Cart");
        var child = root.CreateChild("Wheel");
        child.LocalPosition = new Vector3(1f, 0f, 0f);
        var wheel = child.Add<SphereShape>();
        // The body comes after the child's shape and sits on the parent, so the shape has to find
        // it up the hierarchy.
        var body = root.Add<PhysicsBody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 0f, 1f);
        Assert.Same(body, wheel.PhysicsBody);
        host.StepSeconds(1f);
        Assert.Equal(1f, child.Position.Z, 2);

        body.Enabled = false;
        Assert.Null(wheel.PhysicsBody);
        // Without its body the shape stays in the simulation as a static one, so the child keeps
        // its place at z = 1 through the next second.
        Assert.True(wheel.InPhysics);
        host.StepSeconds(1f);
        Assert.Equal(1f, child.Position.Z, 2);
    }
}

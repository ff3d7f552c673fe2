/*
 * Checks that physics bodies and shape geometry are reused when objects are switched off and on,
 * without losing trigger contacts or keeping an outdated size. Each test steps a headless host in
 * fixed steps so that the physics sees every change, and records contacts in a log on the trigger
 * zone. Reuse is seen in two ways: the shape's Jitter object stays the same instance, and the
 * library's body count does not grow.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.Physics;

/// <summary>Pooled objects come and go all session: their bodies and shapes are parked and taken back.</summary>
public class BodyReuseTests
{
    /// <summary>A customer-like visitor: a kinematic body with a trigger capsule, walked by code.</summary>
    private static SceneObject Visitor(World world, Vector3 at)
    {
        var obj = world.CreateObject("Visitor");
        obj.Position = at;
        var capsule = obj.Add<CapsuleShape>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.6f;
        // Half the height of 1.6 m, so the capsule's foot is at the object's own position.
        capsule.Center = new Vector3(0f, 0.8f, 0f);
        capsule.IsTrigger = true;
        obj.Add<PhysicsBody>().IsKinematic = true;
        return obj;
    }

    [Fact]
    public void VisitorComingBack_TakesItsBodyAndShapeBack_AndStillMeetsTriggers()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var zone = Scene.Box(world, "Door", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), trigger: true);
        var log = zone.Add<ContactLog>();
        var visitor = Visitor(world, new Vector3(5f, 0f, 0f));
        host.StepFixed(1);
        var physics = world.Physics;
        var shape = visitor.Get<CapsuleShape>()!;
        var firstGeometry = shape.Jitter;
        // Read after the first step, so the visitor's own body is already part of the baseline.
        int libraryBodies = physics.LibraryBodyCount;

        for (int visit = 1; visit <= 10; visit++)
        {
            visitor.SetActive(false);
            host.StepFixed(1);
            // The visitor is moved away before it is switched on and gets one step out there. Each
            // visit is then a real entry into the zone and adds exactly one TriggerEnter.
            visitor.Position = new Vector3(5f, 0f, 0f);
            visitor.SetActive(true);
            host.StepFixed(1);
            visitor.Position = Vector3.Zero;
            host.StepFixed(2);
            Assert.Equal(visit, log.Count("TriggerEnter Visitor"));
        }

        Assert.Same(firstGeometry, shape.Jitter);
        Assert.Equal(libraryBodies, physics.LibraryBodyCount);
    }

    [Fact]
    public void ResizedWhileAway_GetsNewGeometry_ThatMeetsWhatTheNewSizeReaches()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var zone = Scene.Box(world, "Door", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f), trigger: true);
        var log = zone.Add<ContactLog>();
        // The zone ends at x = 0.5 and the capsule at 1.5 - 0.3 = 1.2, so they do not touch. With
        // the radius of 1.2 set later it reaches x = 0.3, inside the zone.
        var visitor = Visitor(world, new Vector3(1.5f, 0f, 0f));
        host.StepFixed(2);
        Assert.Equal(0, log.Count("TriggerEnter Visitor"));
        var shape = visitor.Get<CapsuleShape>()!;
        var before = shape.Jitter;

        visitor.SetActive(false);
        shape.Radius = 1.2f; // now reaches the door from where it stands
        visitor.SetActive(true);
        host.StepFixed(2);

        // Parked geometry may be taken back only if the size still fits; the old instance would
        // keep the narrow capsule and miss the zone.
        Assert.NotSame(before, shape.Jitter);
        Assert.Equal(1, log.Count("TriggerEnter Visitor"));
    }

    [Fact]
    public void ParkedKinematicBody_TakenByADynamicOne_FallsAndCollides()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        Scene.Box(world, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        var visitor = Visitor(world, new Vector3(3f, 0f, 0f));
        host.StepFixed(1);
        visitor.SetActive(false);
        host.StepFixed(1);
        // Counted after the visitor is parked, so an unchanged count later means that the ball
        // took over the parked body.
        int libraryBodies = world.Physics.LibraryBodyCount;

        var ball = world.CreateObject("Ball");
        ball.Position = new Vector3(0f, 3f, 0f);
        ball.Add<SphereShape>().Radius = 0.5f;
        ball.Add<PhysicsBody>();
        host.StepFixed(150);

        Assert.Equal(libraryBodies, world.Physics.LibraryBodyCount);
        // The floor's top is at y = 0, so a ball of radius 0.5 rests near 0.5. A body that stayed
        // kinematic would still hang at 3, and one without contacts would have fallen through.
        Assert.InRange(ball.Position.Y, 0.4f, 0.6f);
    }
}

/// <summary>
/// Switches a static trigger off and on around scale changes, with a walker standing just out of
/// reach, to check that its geometry is kept while the scale holds and rebuilt when it differs.
/// </summary>
public class StaticShapeReuseTests
{
    [Fact]
    public void StaticTrigger_SwitchedOffAndOn_KeepsItsGeometry_UnlessItsScaleChanged()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var zone = Scene.Box(world, "DropZone", Vector3.Zero, new Vector3(1f, 1f, 1f), trigger: true);
        var log = zone.Add<ContactLog>();
        // The walker stands at x = 1.2, beyond the zone's edge at 0.5. Scaled by 3 the edge moves
        // to 1.5 and takes the walker in.
        var walker = Scene.Walker(world, "Walker", new Vector3(1.2f, 0.3f, 0f));
        host.StepFixed(2);
        var box = zone.Get<BoxShape>()!;
        var first = box.Jitter;
        int libraryBodies = world.Physics.LibraryBodyCount;

        for (int i = 0; i < 5; i++)
        {
            zone.SetActive(false);
            host.StepFixed(1);
            zone.SetActive(true);
            host.StepFixed(1);
        }
        Assert.Same(first, box.Jitter);
        Assert.Equal(libraryBodies, world.Physics.LibraryBodyCount);
        Assert.Equal(0, log.Count("TriggerEnter Walker"));

        // Grown while on (the geometry is rebuilt), then off and on again at the grown scale:
        // it must keep reaching the walker, not come back at the size it was parked with.
        zone.LocalScale = new Vector3(3f, 1f, 3f);
        host.StepFixed(2);
        Assert.Equal(1, log.Count("TriggerEnter Walker"));
        zone.SetActive(false);
        host.StepFixed(1);
        zone.SetActive(true);
        host.StepFixed(2);
        // Switching the zone off ends the contact, so coming back around the same walker counts as
        // a second entry.
        Assert.Equal(2, log.Count("TriggerEnter Walker"));
        zone.SetActive(false);
        // The scale changes while the zone is off, so the geometry parked at the grown size no
        // longer fits and must not be taken back.
        zone.LocalScale = Vector3.One;
        zone.SetActive(true);
        host.StepFixed(2);
        // Back at its first size it no longer reaches: the walker leaves it and does not come back.
        Assert.Equal("TriggerExit Walker", log.lines[^1]);
        Assert.Equal(2, log.Count("TriggerEnter Walker"));
    }
}

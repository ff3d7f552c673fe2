/*
 * Tests what contact listeners hear when shapes touch, overlap, move or go away. ContactLog
 * records each callback as a line made of the event and the other object's name, and the tests
 * count or compare those lines after a known number of fixed steps. A step lasts 0.02 s, so speeds
 * and distances turn into expected counts. Most tests start from TriggerZone, a static trigger box
 * that covers z = 4 to 6.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// The caller takes over the host and has to dispose it.
    /// </summary>
    private static (HeadlessHost host, SceneObject zone, ContactLog zoneLog) TriggerZone()
    {
        var host = new HeadlessHost();
        var zone = Scene.Box(host.World, "Zone", new Vector3(0f, 0.5f, 5f), new Vector3(2f, 1f, 2f), trigger: true);
        return (host, zone, zone.Add<ContactLog>());
    }

    [Fact]
    public void BodyWalkingThroughTrigger_GetsEnterStaysThenExit_OnBothSides()
    {
        var (host, _, zoneLog) = TriggerZone();
        // This underscore is a real local, unlike the discard above it: it keeps the host until
        // the test ends and then disposes it.
        using var _ = host;
        var walker = Scene.Walker(host.World, "Walker", new Vector3(0f, 0.5f, 0f));
        var walkerLog = walker.Add<ContactLog>();
        walker.Add<VelocityDriver>().velocity = new Vector3(0f, 0f, 5f);

        // At 5 m/s the walker covers 0.1 m a step, so 100 steps take it from z = 0 to about z =
        // 10, well past the zone's far side.
        host.StepFixed(100);

        // 2.6 m of overlap (zone 2 m plus the ball) at 0.1 m a step.
        Assert.Equal(1, zoneLog.Count("TriggerEnter Walker"));
        Assert.Equal(1, zoneLog.Count("TriggerExit Walker"));
        // 2.6 m at 0.1 m a step is about 26 steps of overlap, and the first of them gives the
        // enter. The range leaves room for where the steps fall at the edges.
        Assert.InRange(zoneLog.Count("TriggerStay Walker"), 24, 27);
        Assert.Equal("TriggerEnter Walker", zoneLog.lines[0]);
        Assert.Equal("TriggerExit Walker", zoneLog.lines[^1]);
        // Swapping the name turns the zone's log into the one the walker should have, so both
        // sides must hear the same events in the same order.
        Assert.Equal(zoneLog.lines.Select(l => l.Replace("Walker", "Zone")), walkerLog.lines);
    }

    [Fact]
    public void RestingBodyInsideTrigger_KeepsGettingStay_AndNeverAFalseExit()
    {
        var (host, _, zoneLog) = TriggerZone();
        using var _ = host;
        var world = host.World;
        Scene.Box(world, "Floor", new Vector3(0f, -0.5f, 5f), new Vector3(10f, 1f, 10f));
        // The crate starts 5 cm above the floor and already inside the zone, so the contact begins
        // on the first step and the short drop does not end it.
        var crate = Scene.Box(world, "Crate", new Vector3(0f, 0.3f, 5f), new Vector3(0.5f, 0.5f, 0.5f));
        crate.Add<PhysicsBody>();

        host.StepSeconds(10f);

        Assert.Equal(1, zoneLog.Count("TriggerEnter Crate"));
        Assert.Equal(0, zoneLog.Count("TriggerExit Crate"));
        // 10 s are 500 steps: one enter and then 499 stays, with no step missed while the crate
        // lies still.
        Assert.Equal(499, zoneLog.Count("TriggerStay Crate"));
    }

    [Fact]
    public void StaticsSleep_WhileBodiesStayAwake_AndAMovedStaticIsMetWhereItWent()
    {
        var (host, zone, zoneLog) = TriggerZone();
        using var _ = host;
        var world = host.World;
        var floor = Scene.Box(world, "Floor", new Vector3(0f, -0.5f, 20f), new Vector3(60f, 1f, 60f));
        var floorLog = floor.Add<ContactLog>();
        for (int i = 0; i < 5; i++)
            Scene.Box(world, "Shelf" + i, new Vector3(-10f, 0.5f, i * 2f), Vector3.One);
        var crate = Scene.Box(world, "Crate", new Vector3(0f, 0.3f, 20f), new Vector3(0.5f, 0.5f, 0.5f));
        crate.Add<PhysicsBody>();
        var customer = host.World.CreateObject("Customer");
        customer.Position = new Vector3(5f, 0.5f, 20f);
        customer.Add<CapsuleShape>().Radius = 0.25f;
        // A kinematic body does not fall, so the customer stays where it is put until code moves
        // it.
        customer.Add<PhysicsBody>().IsKinematic = true;

        // Far longer than the library's own sleep time: a resting crate and a waiting customer stay awake.
        host.StepSeconds(10f);
        // The two are the crate and the customer; the floor, the shelves and the zone are static
        // and do not count.
        Assert.Equal(2, world.Physics.LibraryAwakeBodyCount);
        Assert.Equal(0, floorLog.Count("CollisionExit Crate"));
        // Of the 500 steps, one is the enter and a few go to the crate's 5 cm fall before it
        // touches the floor.
        Assert.InRange(floorLog.Count("CollisionStay Crate"), 480, 499);

        // A static moved by code (a drop zone carried to a new station) meets what waits there.
        zone.Position = customer.Position;
        // The first step after the move reports the enter, the second the stay.
        host.StepFixed(2);
        Assert.Equal(1, zoneLog.Count("TriggerEnter Customer"));
        Assert.Equal(1, zoneLog.Count("TriggerStay Customer"));
    }

    [Fact]
    public void StaticUnderAMovedParent_IsMetWhereItWent()
    {
        // Only a parent moves: the static below it must still be re-placed in the library.
        using var host = new HeadlessHost();
        var world = host.World;
        var stand = world.CreateObject("Stand");
        var zone = Scene.Box(world, "Zone", Vector3.Zero, new Vector3(1f, 1f, 1f), trigger: true);
        // The zone keeps its local placement at the parent's origin, so wherever the stand goes
        // the zone goes too, without its own position being set.
        zone.SetParent(stand, keepWorldPlacement: false);
        var zoneLog = zone.Add<ContactLog>();
        var customer = world.CreateObject("Customer");
        customer.Position = new Vector3(6f, 0.5f, 0f);
        customer.Add<CapsuleShape>().Radius = 0.25f;
        customer.Add<PhysicsBody>().IsKinematic = true;
        host.StepFixed(5);
        // Shows that the zone and the customer start apart, so the enter below can come only from
        // moving the stand.
        Assert.Equal(0, zoneLog.Count("TriggerEnter Customer"));

        stand.Position = new Vector3(6f, 0.5f, 0f);
        host.StepFixed(2);
        Assert.Equal(1, zoneLog.Count("TriggerEnter Customer"));
    }

    [Fact]
    public void KinematicObjectMovedByCode_MeetsTriggers()
    {
        var (host, _, zoneLog) = TriggerZone();
        using var _ = host;
        var customer = host.World.CreateObject("Customer");
        customer.Add<CapsuleShape>().Radius = 0.25f;
        customer.Add<PhysicsBody>().IsKinematic = true;
        for (int i = 0; i < 100; i++)
        {
            // The customer has no velocity: it is placed 0.1 m further before each step. With a
            // radius of 0.25 m it overlaps the zone for about 2.5 m, or some 25 steps, the enter
            // included.
            customer.Position = new Vector3(0f, 0.5f, i * 0.1f);
            host.StepFixed(1);
        }
        Assert.Equal(1, zoneLog.Count("TriggerEnter Customer"));
        Assert.Equal(1, zoneLog.Count("TriggerExit Customer"));
        Assert.InRange(zoneLog.Count("TriggerStay Customer"), 20, 26);
    }

    [Fact]
    public void StaticThings_NeverReportToEachOther()
    {
        var (host, _, zoneLog) = TriggerZone();
        using var _ = host;
        // The floor's top is at y = 0.5 and the zone reaches down to y = 0, so the two do overlap.
        // The empty log comes from neither having a body, not from a gap between them.
        Scene.Box(host.World, "Floor", new Vector3(0f, 0f, 5f), new Vector3(10f, 1f, 10f));
        host.StepFixed(5);
        Assert.Empty(zoneLog.lines);
    }

    public static TheoryData<string, bool, bool> EndingCases => new()
    {
        // how the walker's side goes off, whether the zone hears the exit, whether the walker's own listener does
        { "deactivate object", true, false },
        { "destroy object", true, false },
        { "disable shape", true, true },
        { "disable body", true, true }, // its shapes turn static beside a live listener
    };

    [Theory]
    [MemberData(nameof(EndingCases))]
    public void GoingOff_EndsContacts_WithExitAtTheNextStep(string how, bool zoneHearsExit, bool walkerHearsExit)
    {
        var (host, _, zoneLog) = TriggerZone();
        using var _ = host;
        // The walker starts in the middle of the zone, so the contact exists before it is ended.
        var walker = Scene.Walker(host.World, "Walker", new Vector3(0f, 0.5f, 5f));
        var walkerLog = walker.Add<ContactLog>();
        host.StepFixed(3);
        Assert.Equal(1, zoneLog.Count("TriggerEnter Walker"));

        switch (how)
        {
            case "deactivate object": walker.SetActive(false); break;
            case "destroy object": walker.Destroy(); break;
            case "disable shape": walker.Get<SphereShape>()!.Enabled = false; break;
            case "disable body": walker.Get<PhysicsBody>()!.Enabled = false; break;
        }
        host.Step(0f); // the end of frame removes what was destroyed, without a fixed step
        // Clearing after the zero-length frame means that an exit sent too early, before the next
        // fixed step, would be lost here and fail the test.
        zoneLog.lines.Clear();
        walkerLog.lines.Clear();
        host.StepFixed(3);

        // The whole log is compared, so over three steps the exit must come exactly once, with no
        // stay or enter beside it.
        Assert.Equal(zoneHearsExit ? ["TriggerExit Walker"] : [], zoneLog.lines);
        // A listener on an object that was deactivated or destroyed hears nothing, while one whose
        // shape or body alone was disabled is still active and gets its exit.
        Assert.Equal(walkerHearsExit ? ["TriggerExit Zone"] : [], walkerLog.lines);
    }

    [Fact]
    public void CallbackThatDeactivatesObjects_DoesNotBreakTheStepsReports()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var zone = Scene.Box(world, "Zone", new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 4f), trigger: true);
        var zoneLog = zone.Add<ContactLog>();
        var a = Scene.Walker(world, "A", new Vector3(-0.5f, 0.5f, 0f));
        var b = Scene.Walker(world, "B", new Vector3(0.5f, 0.5f, 0f));
        // The first enter switches both walkers off: B's enter, already in the snapshot, is dropped.
        zoneLog.onTriggerEnter = (_, other) =>
        {
            a.SetActive(false);
            b.SetActive(false);
        };

        host.StepFixed(1);
        Assert.Equal(["TriggerEnter A"], zoneLog.lines);
        // A's enter was delivered, so it is owed an exit. B's enter was dropped, so it gets no
        // exit either, and the listener sees only matched pairs.
        host.StepFixed(2);
        Assert.Equal(["TriggerEnter A", "TriggerExit A"], zoneLog.lines);
    }

    [Fact]
    public void Collisions_ReportEnterStayExit_ToBothSides_InARepeatableOrder()
    {
        // Builds a new world on each call, so that two runs share no state and their logs can be
        // compared.
        static List<string> Run()
        {
            using var host = new HeadlessHost();
            var world = host.World;
            var wall = Scene.Box(world, "Wall", new Vector3(0f, 0.5f, 1f), new Vector3(4f, 1f, 0.2f));
            var wallLog = wall.Add<ContactLog>();
            var walkers = new List<VelocityDriver>();
            for (int i = 0; i < 3; i++)
            {
                // The walkers are 1 m apart in x, so they meet the wall and not each other.
                var w = Scene.Walker(world, "W" + i, new Vector3(i - 1f, 0.5f, 0f));
                walkers.Add(w.Add<VelocityDriver>());
                w.Add<ContactLog>();
                walkers[i].velocity = new Vector3(0f, 0f, 2f);
            }
            // At 2 m/s a walker moves 0.04 m a step and reaches the wall after about 15 of the 30
            // steps; the rest are spent pressing against it.
            host.StepFixed(30);
            foreach (var w in walkers)
                w.velocity = new Vector3(0f, 0f, -2f);
            host.StepFixed(10);
            Assert.Equal(3, wallLog.lines.Count(l => l.StartsWith("CollisionEnter", StringComparison.Ordinal)));
            Assert.Equal(3, wallLog.lines.Count(l => l.StartsWith("CollisionExit", StringComparison.Ordinal)));
            Assert.Contains("CollisionStay W1", wallLog.lines);
            Assert.Equal(1, walkers[0].SceneObject.Get<ContactLog>()!.Count("CollisionEnter Wall"));
            return wallLog.lines;
        }

        // The lists are compared in order, so the three walkers, which reach the wall together,
        // must be reported in the same sequence both times.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void LayerMatrix_KeepsLayersApart_ForCollisionsAndTriggers()
    {
        var (host, zone, zoneLog) = TriggerZone();
        using var _ = host;
        var world = host.World;
        Scene.Box(world, "Wall", new Vector3(0f, 0.5f, 2f), new Vector3(4f, 1f, 0.2f)).Layer = 3;
        var ghost = Scene.Walker(world, "Ghost", new Vector3(0f, 0.5f, 0f));
        ghost.Layer = 5;
        ghost.Add<VelocityDriver>().velocity = new Vector3(0f, 0f, 5f);
        zone.Layer = 3;
        world.Physics.SetLayerCollision(3, 5, false);
        // The pair was set as (3, 5) and is read as (5, 3): the order of the two layers does not
        // matter.
        Assert.False(world.Physics.GetLayerCollision(5, 3));

        host.StepFixed(60);
        // 60 steps at 0.1 m bring the ghost to about z = 6, through the wall at z = 2 and most of
        // the zone, so the empty log below is not due to its falling short.
        Assert.True(ghost.Position.Z > 5.5f, "the wall should not stop a layer it ignores");
        Assert.Empty(zoneLog.lines);
    }
}

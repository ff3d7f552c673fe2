/*
 * Tests path finding and walking in small worlds built from boxes. A test lays floors with Room,
 * adds boxes with Obstacle, and calls Bake, after which the surface answers walkability and path
 * queries and agents can walk. Bake has to come after the geometry it should see; a later change
 * counts only once Bake runs again. Agents are then driven by stepping the headless host, and the
 * tests check where they end, how far they still have to go and whether they stayed on the
 * surface.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.Navigation;

public class NavigationTests
{
    /// <summary>A 10 x 10 m room centred on the origin, floor top at y = 0.</summary>
    private static NavSurface Room(World world, Vector3 centre = default, string name = "Floor")
    {
        var floor = world.CreateObject(name);
        // The box is centred on its position, so it is lowered by half its 0.2 m thickness to
        // bring the top to the height of centre.
        floor.Position = centre + new Vector3(0f, -0.1f, 0f);
        floor.Add<BoxShape>().Size = new Vector3(10f, 0.2f, 10f);
        floor.Add<NavWalkable>();
        // A world's rooms share one surface: the first call creates it and later calls return the
        // same one. Nothing is baked here, so the caller must call Bake once its floors and
        // obstacles are in place.
        var surface = world.FindFirst<NavSurface>();
        return surface ?? world.CreateObject("Navigation").Add<NavSurface>();
    }

    /// <summary>
    /// The position is the middle of the box and the size its full extent, so a box 1 m high needs
    /// y = 0.5 to stand on the floor. The yaw is in degrees.
    /// </summary>
    private static SceneObject Obstacle(World world, Vector3 position, Vector3 size, float yaw = 0f)
    {
        var obj = world.CreateObject("Obstacle");
        obj.SetPlacement(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        obj.Add<BoxShape>().Size = size;
        return obj;
    }

    private static NavAgent Agent(World world, string name, Vector3 position)
    {
        var obj = world.CreateObject(name);
        obj.Position = position;
        var agent = obj.Add<NavAgent>();
        agent.Radius = 0.3f;
        return agent;
    }

    /// <summary>
    /// Adds up the legs from the start to the last corner. The start is passed apart because a
    /// path's corners do not include it: a straight path has one corner, its end.
    /// </summary>
    private static float PathLength(Vector3 from, IReadOnlyList<Vector3> corners)
    {
        float length = 0f;
        var at = from;
        foreach (var c in corners)
        {
            length += Vector3.Distance(at, c);
            at = c;
        }
        return length;
    }

    /// <summary>
    /// Tests each leg between corners, the first one from the start included, because corners that
    /// are walkable themselves can still be joined by a line that cuts through an obstacle.
    /// </summary>
    private static void AssertPathWalkable(NavSurface surface, Vector3 from, IReadOnlyList<Vector3> corners)
    {
        var at = from;
        foreach (var c in corners)
        {
            Assert.True(surface.LineWalkable(at, c), $"segment {at} -> {c} leaves the surface");
            at = c;
        }
    }

    /// <summary>
    /// Agents walk on the fixed step: two agents crossing a room around a pillar end on the
    /// same bits whether the window draws at 25, 60 or 144 frames a second.
    /// </summary>
    [Fact]
    public void Agents_EndOnTheSamePoint_WhateverTheFrameRate()
    {
        var ends = new List<(Vector3, Vector3)>();
        // A fixed step lasts 0.02 s, so a frame at 25 a second holds two steps, while at 144 a
        // second many frames hold none.
        foreach (float frame in new[] { 1f / 25f, 1f / 60f, 1f / 144f })
        {
            using var host = new HeadlessHost();
            var world = host.World;
            var surface = Room(world);
            Obstacle(world, new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
            surface.Bake();
            var a = Agent(world, "A", new Vector3(-4f, 0f, -0.2f));
            var b = Agent(world, "B", new Vector3(4f, 0f, 0.2f));
            a.SetDestination(new Vector3(4f, 0f, 0.3f));
            b.SetDestination(new Vector3(-4f, 0f, -0.3f));
            // 1.28 s of fixed steps (64), reached by frames of each length.
            int frames = 0;
            while (world.Clock.FixedStepCount < 64)
            {
                host.Step(frame);
                frames++;
            }
            // The loop could overshoot if a frame ran several steps past the mark. The ends can be
            // compared only if each run took exactly the same number of steps.
            Assert.Equal(64, world.Clock.FixedStepCount);
            Assert.True(frames > 10);
            ends.Add((a.SceneObject.Position, b.SceneObject.Position));
        }
        // The comparison is exact, with no tolerance, so a difference in the last bit fails.
        Assert.Equal(ends[0], ends[1]);
        Assert.Equal(ends[0], ends[2]);
        // Agents that never moved would also end alike, so this makes sure that A walked.
        Assert.NotEqual(new Vector3(-4f, 0f, -0.2f), ends[0].Item1);
    }

    [Fact]
    public void Path_GoesAroundObstacles_KeepingTheAgentRadiusFromThem()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var surface = Room(world);
        Obstacle(world, new Vector3(0f, 0.5f, 0f), new Vector3(6f, 1f, 0.4f));
        Obstacle(world, new Vector3(3f, 0.5f, 3f), new Vector3(1f, 1f, 1f), yaw: 30f);
        Obstacle(world, new Vector3(0f, 0.02f, -3f), new Vector3(4f, 0.04f, 4f)); // a rug: walked over
        surface.Bake();

        Assert.False(surface.IsWalkable(new Vector3(0f, 0f, 0f)));
        // The wall is 0.4 m deep, so its face is at z = 0.2 and this point is only 0.15 m from it.
        // The walkable point below is 0.6 m away.
        Assert.False(surface.IsWalkable(new Vector3(1f, 0f, 0.35f)), "the wall's face must be carved by the radius");
        Assert.True(surface.IsWalkable(new Vector3(1f, 0f, 0.8f)));
        // The floor ends at x = 5, which leaves 0.15 m here, too little for an agent's body.
        Assert.False(surface.IsWalkable(new Vector3(4.85f, 0f, -2f)), "the floor's edge must be carved too");
        Assert.True(surface.IsWalkable(new Vector3(0f, 0f, -3f)));

        var corners = new List<Vector3>();
        var from = new Vector3(0f, 0f, -2f);
        // The end is put 0.5 m to the right so that the two ways round the wall differ in length
        // and the right one is the shorter.
        var to = new Vector3(0.5f, 0f, 2f);
        Assert.True(surface.CalculatePath(from, to, corners));
        Assert.Equal(to, corners[^1]);
        AssertPathWalkable(surface, from, corners);
        Assert.InRange(corners.Count, 3, 4); // round one end of the wall: two turns and the end
        float length = PathLength(from, corners);
        // The upper bound also rules out the far end of the wall: about 3.6 + 1 + 4.1 = 8.7 m.
        Assert.InRange(length, 7.7f, 8.4f); // round the near end: about 3.7 + 1 + 3.3
    }

    [Fact]
    public void TheFloorItself_IncludesWhatObstaclesCarve_AndItsNearestPointIsOnTheNearestFloor()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var surface = Room(world);
        Room(world, new Vector3(10f, 0f, 0f), "Annex"); // touching on x = 5: one floor of 20 x 10 m
        Obstacle(world, new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f));
        surface.Bake();

        Assert.True(surface.IsOnFloor(Vector3.Zero), "under an obstacle is still floor");
        Assert.False(surface.IsWalkable(Vector3.Zero));
        // The point is 0.1 m from the floor's edge at z = 5 and 3 m up: IsOnFloor takes the
        // floor's full outline, without the margin that walkability loses, and ignores the height.
        Assert.True(surface.IsOnFloor(new Vector3(5f, 3f, 4.9f)), "the seam between two floors is floor, at any height");
        foreach (var (point, nearest) in new[]
        {
            (new Vector3(1f, 0.4f, -30f), new Vector3(1f, 0.4f, -5f)),   // straight out of the front
            (new Vector3(-9f, 0f, 9f), new Vector3(-5f, 0f, 5f)),        // off a corner
            (new Vector3(12f, 0f, 6f), new Vector3(12f, 0f, 5f)),        // beside the annex
            (new Vector3(2f, 0f, 2f), new Vector3(2f, 0f, 2f)),          // already on the floor
        })
        {
            // A row whose two points are equal is one already on the floor, so the equality gives
            // the expected answer for IsOnFloor as well. In the other rows the point lies outside
            // and has to be moved to an edge, keeping its height, as the 0.4 in the first row
            // shows.
            Assert.Equal(nearest == point, surface.IsOnFloor(point));
            var found = surface.NearestFloorPoint(point);
            Assert.True(Vector3.Distance(nearest, found) < 1e-4f, $"{point}: {found}, not {nearest}");
        }
    }

    [Fact]
    public void DestinationOffTheSurfaceOrCutOff_LeadsToTheNearestReachablePoint()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var surface = Room(world);
        // The island spans x = 25 to 35, so 20 m of nothing separate it from the first room, which
        // ends at x = 5.
        Room(world, new Vector3(30f, 0f, 0f), "Island");
        surface.Bake();
        var corners = new List<Vector3>();

        Assert.True(surface.CalculatePath(Vector3.Zero, new Vector3(0f, 0f, 50f), corners));
        // The path still succeeds, but ends just inside the edge at z = 5, short of it by the
        // carved margin.
        Assert.InRange(corners[^1].Z, 4.3f, 4.75f);
        Assert.InRange(corners[^1].X, -0.2f, 0.2f);

        Assert.True(surface.CalculatePath(Vector3.Zero, new Vector3(30f, 0f, 0f), corners));
        // The goal itself is on walkable floor, yet no path reaches it. The path must end at the
        // room's side nearest to it, not on the island.
        Assert.InRange(corners[^1].X, 4.3f, 4.75f);
    }

    [Fact]
    public void Rebake_OpensABoughtRoom_AndRoutesAroundANewObstacle()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var surface = Room(world);
        surface.Bake();
        var corners = new List<Vector3>();
        var target = new Vector3(10f, 0f, 0f);
        surface.CalculatePath(Vector3.Zero, target, corners);
        // With only the first room baked, the path stops before its edge at x = 5.
        Assert.True(corners[^1].X < 5f);
        int version = surface.Version;

        Room(world, new Vector3(10f, 0f, 0f), "Bought room");
        surface.Bake();
        Assert.Equal(version + 1, surface.Version);
        surface.CalculatePath(Vector3.Zero, target, corners);
        Assert.Equal(target, corners[^1]);
        // One corner means a straight walk: the seam at x = 5, where the two floors touch, is not
        // carved like an outer edge.
        Assert.Single(corners);

        // The block sits on the seam and covers z = -1.5 to 1.5, so it cuts the straight line but
        // leaves a way past both ends.
        Obstacle(world, new Vector3(5f, 0.5f, 0f), new Vector3(0.5f, 1f, 3f));
        surface.Bake();
        surface.CalculatePath(Vector3.Zero, target, corners);
        Assert.Equal(target, corners[^1]);
        Assert.True(corners.Count >= 2);
        AssertPathWalkable(surface, Vector3.Zero, corners);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Agent_ArrivesWithinItsStoppingDistance_FacingWhereItWent(float stoppingDistance)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var surface = Room(world);
        Obstacle(world, new Vector3(0f, 0.5f, 0f), new Vector3(6f, 1f, 0.4f));
        surface.Bake();
        var agent = Agent(world, "Customer", new Vector3(0f, 0f, -3f));
        agent.StoppingDistance = stoppingDistance;
        var goal = new Vector3(1f, 0f, 3f);
        Assert.True(agent.SetDestination(goal));
        // The surface is already baked, so the path is there as soon as SetDestination returns.
        Assert.False(agent.PathPending);
        // The straight line is about 6.08 m and goes through the wall, so the way round it must be
        // longer than 6 m.
        Assert.True(agent.RemainingDistance > 6f);

        int frames = 0;
        // The test is a negated <=, so a distance that is not a number counts as not arrived. The
        // cap of 600 frames is 10 s, which turns an agent that never arrives into a failure, not
        // an endless loop.
        while (!(agent.RemainingDistance <= agent.StoppingDistance) && frames < 600)
        {
            host.Step(1f / 60f);
            frames++;
            Assert.True(surface.IsWalkable(agent.SceneObject.Position), $"left the surface at {agent.SceneObject.Position}");
        }
        Assert.True(frames < 600, "the agent never arrived");
        float gap = Vector3.Distance(agent.SceneObject.Position, goal);
        // The gap is bounded on both sides: an agent with a stopping distance of 0.5 m must not
        // halt early, nor walk on to the goal itself.
        Assert.InRange(gap, stoppingDistance - 0.05f, stoppingDistance + 0.05f);
        Assert.True(Vector3.Dot(agent.SceneObject.Forward, Vector3.UnitZ) > 0.3f, "it should face the way it walked");
        host.StepFrames(10);
        Assert.True(agent.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void Agent_StoppingShortOfTheEnd_PassesTheArrivalTestFromAnyDirection()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var surface = Room(world);
        surface.Bake();
        var goal = new Vector3(0.3f, 0f, -2.7f);
        int stuck = 0;
        for (int i = 0; i < 24; i++)
        {
            float angle = i * MathF.Tau / 24f;
            // The starts are 15 degrees apart and from 2 m to 4.99 m away, so both direction and
            // distance vary. Some lie beyond the floor: for i = 18 the start is 4.34 m toward -Z,
            // at z = -7.04, while the floor ends at -5.
            var agent = Agent(world, "Walker" + i, goal + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (2f + 0.13f * i));
            agent.StoppingDistance = 0.1f;
            agent.SetDestination(goal);
            host.StepFrames(240);
            // This is the same test that game code would use, with no tolerance: an agent that
            // halts a hair outside its stopping distance fails it however long it waits.
            if (!(agent.RemainingDistance <= agent.StoppingDistance))
                stuck++;
            // The walker is removed, and a frame run, before the next one is made, so that walkers
            // do not push each other.
            agent.SceneObject.Destroy();
            host.Step();
        }
        // Failures are counted and checked at the end, so that one bad direction does not keep the
        // others from being tried.
        Assert.Equal(0, stuck);
    }

    /// <summary>
    /// A doorway one body wide with people on both sides pushing through: pushes from every side
    /// pin them against the jambs, and without giving way nobody would ever pass.
    /// </summary>
    [Fact]
    public void AgentsCrowdingADoorwayFromBothSides_AllGetThrough()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var surface = Room(world);
        // The two walls span x = -5 to -0.7 and 0.7 to 5, so the doorway is the 1.4 m between them
        // and there is no way round.
        Obstacle(world, new Vector3(-2.85f, 0.5f, 0f), new Vector3(4.3f, 1f, 0.4f));
        Obstacle(world, new Vector3(2.85f, 0.5f, 0f), new Vector3(4.3f, 1f, 0.4f));
        surface.Bake();
        var agents = new List<NavAgent>();
        for (int i = 0; i < 6; i++)
        {
            // Even numbers start on the -Z side and odd ones on the +Z side. The integer division
            // i / 2 gives both of a pair the same column: 0 and 1 start at x = -1.2 and aim for x
            // = 1.6, while 4 and 5 start at 0.4 and aim for -1.6, so the routes cross in the
            // doorway.
            float side = i % 2 == 0 ? -1f : 1f;
            var agent = Agent(world, "P" + i, new Vector3(-1.2f + 0.8f * (i / 2), 0f, side * 1.5f));
            agent.SetDestination(new Vector3(1.6f - 1.6f * (i / 2), 0f, -side * 3.5f));
            agents.Add(agent);
        }
        // Those already there jostle each other a little, so "through" means near the goal.
        static bool Through(NavAgent a) => Vector3.Distance(a.SceneObject.Position, a.Destination) < 0.6f;
        // The limit is 40 s at 60 frames a second. The loop ends early only on a frame where all
        // the agents are near their goals at once.
        for (int i = 0; i < 60 * 40 && !agents.All(Through); i++)
            host.Step(1f / 60f);
        Assert.All(agents, a => Assert.True(Through(a), $"{a.SceneObject.Name} stuck at {a.SceneObject.Position}"));
    }

    [Fact]
    public void TwoAgentsCrossingHeadOn_BothArrive_WithoutLeavingTheSurface()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var surface = Room(world);
        // A 2 m corridor between two long blocks.
        Obstacle(world, new Vector3(0f, 0.5f, 2.5f), new Vector3(8f, 1f, 3f));
        // The blocks' inner faces are at z = 1 and z = -1. They run from x = -4 to 4, so both
        // agents start just outside the corridor's ends and have to pass each other on the way.
        Obstacle(world, new Vector3(0f, 0.5f, -2.5f), new Vector3(8f, 1f, 3f));
        surface.Bake();
        var a = Agent(world, "A", new Vector3(-4.5f, 0f, 0f));
        var b = Agent(world, "B", new Vector3(4.5f, 0f, 0f));
        a.SetDestination(new Vector3(4.5f, 0f, 0f));
        b.SetDestination(new Vector3(-4.5f, 0f, 0f));
        float closest = float.MaxValue;
        for (int i = 0; i < 900 && !(a.RemainingDistance <= 0f && b.RemainingDistance <= 0f); i++)
        {
            host.Step(1f / 60f);
            // Checked after every frame, since an agent could be pushed into a block while passing
            // and be back on the surface by the end.
            Assert.True(surface.IsWalkable(a.SceneObject.Position));
            Assert.True(surface.IsWalkable(b.SceneObject.Position));
            closest = MathF.Min(closest, Vector3.Distance(a.SceneObject.Position, b.SceneObject.Position));
        }
        Assert.True(a.RemainingDistance <= 0.01f, $"A stuck at {a.SceneObject.Position}");
        Assert.True(b.RemainingDistance <= 0.01f, $"B stuck at {b.SceneObject.Position}");
        // Two bodies of radius 0.3 m touch at 0.6 m between centres. The bound allows them to
        // press together a little, but not to pass through one another.
        Assert.True(closest > 0.45f, $"they walked through each other: {closest}");
    }

    /// <summary>
    /// An agent shoved off its path (crowds do that) into a pocket, where the straight leg to
    /// its next corner runs into the wall: it used to stand there for good, pressed into the
    /// pocket's corner; it must plan again and get out.
    /// </summary>
    [Fact]
    public void Agent_PushedIntoAPocket_OffItsPath_PlansAgainAndArrives()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var surface = Room(world);
        // A U open to the south: a bar along the top and a post down each side.
        Obstacle(world, new Vector3(0f, 0.5f, 1f), new Vector3(3.3f, 1f, 0.3f));
        // The posts cover z = -0.65 to 1.15 and meet the bar, so the pocket has no way out but the
        // south.
        Obstacle(world, new Vector3(-1.5f, 0.5f, 0.25f), new Vector3(0.3f, 1f, 1.8f));
        Obstacle(world, new Vector3(1.5f, 0.5f, 0.25f), new Vector3(0.3f, 1f, 1.8f));
        surface.Bake();
        var agent = Agent(world, "A", new Vector3(3f, 0f, -3f));
        Assert.True(agent.SetDestination(new Vector3(0f, 0f, 3f)));
        Assert.True(agent.Corners.Count >= 2, "the path should bend round the U");
        // Setting the position moves the agent without giving it a new destination, so it still
        // holds the path planned from (3, 0, -3), and the right-hand post now stands between it
        // and that path.
        agent.SceneObject.Position = new Vector3(0f, 0f, 0f);
        for (int i = 0; i < 600 && agent.RemainingDistance > 0.01f; i++)
        {
            host.Step(1f / 60f);
            Assert.True(surface.IsWalkable(agent.SceneObject.Position));
        }
        Assert.True(agent.RemainingDistance <= 0.01f, $"stuck at {agent.SceneObject.Position}, {agent.RemainingDistance:0.00} m to go");
    }

    /// <summary>
    /// A level swapped for another in one frame: the old one is destroyed (it goes at the end
    /// of the frame) and the new one baked at once. The old furniture must not block the new
    /// floor; it once did, and a desk stood behind a phantom counter for good.
    /// </summary>
    [Fact]
    public void Bake_InTheFrameALevelIsDestroyed_LeavesTheOldLevelOut()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var oldLevel = world.CreateObject("Old");
        // The floor and the counter are children of one object, so destroying that object takes
        // the whole level. The surface is created outside it and outlives it.
        var oldFloor = oldLevel.CreateChild("Floor");
        oldFloor.Position = new Vector3(0f, -0.1f, 0f);
        oldFloor.Add<BoxShape>().Size = new Vector3(10f, 0.2f, 10f);
        oldFloor.Add<NavWalkable>();
        var counter = oldLevel.CreateChild("Counter");
        counter.Position = new Vector3(0f, 0.5f, 0f);
        counter.Add<BoxShape>().Size = new Vector3(3f, 1f, 1f);
        var surface = Room(world, new Vector3(0f, 0f, 0f), "NewFloor");
        surface.Bake();
        // Shows that the counter did block this point, so the later check proves a change.
        Assert.False(surface.IsWalkable(Vector3.Zero));

        oldLevel.Destroy();
        // No frame is stepped after Destroy, so the bake itself has to leave out what is only
        // waiting to be removed.
        surface.Bake();
        Assert.True(surface.IsWalkable(Vector3.Zero), "the destroyed level's counter still blocks the floor");
        Assert.True(surface.IsWalkable(new Vector3(4.5f, 0f, 4.5f)));
    }

    [Fact]
    public void Agent_WaitsForABake_RepathsAfterOne_AndRefusesQuietlyWhenOff()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var surface = Room(world);
        var agent = Agent(world, "Customer", new Vector3(-3f, 0f, 0f));
        var goal = new Vector3(3f, 0f, 0f);

        // Without a bake the destination is accepted, not refused: the agent keeps it, stays
        // pending and does not move.
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.PathPending);
        host.StepFrames(3);
        Assert.Equal(new Vector3(-3f, 0f, 0f), agent.SceneObject.Position);

        surface.Bake();
        host.StepFrames(10);
        // The bake alone gives the agent its path; SetDestination is not called again, here or
        // after the wall appears.
        Assert.False(agent.PathPending);
        Assert.Single(agent.Corners);

        // A wall appears across the way while it walks: the next frame's path goes round.
        Obstacle(world, new Vector3(0f, 0.5f, 0f), new Vector3(0.4f, 1f, 6f));
        surface.Bake();
        host.StepFrames(1);
        Assert.True(agent.Corners.Count >= 2);
        host.StepSeconds(6f);
        Assert.True(agent.RemainingDistance <= 0.01f);

        // Capturing starts only now, so the one line counted below comes from the refused call and
        // not from the walking before it.
        using var capture = Log.Capture();
        agent.Enabled = false;
        Assert.False(agent.SetDestination(Vector3.Zero));
        Assert.Single(capture.Lines);
    }
}

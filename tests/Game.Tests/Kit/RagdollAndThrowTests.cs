/*
 * Tests three separate helpers: the switch from an animated figure to its ragdoll, the drawn path
 * of a throw, and raycasts from the camera or an object. The ragdoll test follows one switch
 * through time, from the copied pose and the push to the moment the ragdoll is hidden. The
 * trajectory tests compare the line's points with the ballistic formula in Ballistic, and the
 * raycast tests fix the values that mark a miss as well as those of a hit.
 */
using System.Numerics;
using Calendra.Engine;
using Quillory.Utility;

namespace Calendra.Game.Tests.Kit;

public class RagdollSwitcherTests
{
    /// <summary>
    /// Both figures get the same tree of parts, so a pose can be carried over part by part; only
    /// the ragdoll gets bodies.
    /// </summary>
    private static SceneObject Figure(World world, string name, bool bodies)
    {
        var root = world.CreateObject(name);
        var torso = root.CreateChild("torso");
        var arm = torso.CreateChild("arm");
        var leg = root.CreateChild("leg");
        if (bodies)
        {
            foreach (var part in new[] { torso, arm, leg })
            {
                var body = part.Add<PhysicsBody>();
                body.UseGravity = false;
                body.Mass = 2f;
            }
        }
        return root;
    }

    [Fact]
    public void TurnOnRagdoll_SwapsTheBodies_PushesEveryPartWithEqualBounds_AndHidesAfterTwoSeconds()
    {
        using var host = new HeadlessHost();
        host.World.RethrowBehaviourExceptions = true;
        var world = host.World;
        var animated = Figure(world, "animated", bodies: false);
        // Moves the arm, reached as torso then arm, so that the copied pose can be told from the
        // default one.
        animated.GetChild(0).GetChild(0).Position = new Vector3(1, 2, 3);
        var ragdoll = Figure(world, "ragdoll", bodies: true);
        ragdoll.SetActive(false);
        var holder = world.CreateObject("character");
        var capsule = holder.Add<CapsuleShape>();
        var switcher = holder.Add<RagdollSwitcher>();
        switcher.animatedBody = animated;
        switcher.ragdollBody = ragdoll;
        // Equal bounds leave one possible force, which makes the push predictable.
        switcher.forceMin = switcher.forceMax = new Int3(10, 20, -5);

        switcher.TurnOnRagdoll();

        Assert.False(animated.ActiveSelf);
        Assert.True(ragdoll.ActiveSelf);
        Assert.False(capsule.Enabled);
        Assert.Equal(new Vector3(1, 2, 3), ragdoll.GetChild(0).GetChild(0).Position);

        host.StepFixed(1); // the push acts in the next physics step
        // Velocity is force / mass * time: with a step of 0.02 s, (10, 20, -5) / 2 * 0.02 = (0.1,
        // 0.2, -0.05).
        var expected = new Vector3(10, 20, -5) / 2f * world.Clock.FixedDeltaTime;
        foreach (var body in ragdoll.GetAllInChildren<PhysicsBody>())
            Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-3f, $"{body.Name}: {body.Velocity}");

        // Together with the step above this stays just short of two seconds; the next 0.12 s goes
        // past it.
        host.StepSeconds(1.9f, world.Clock.FixedDeltaTime);
        Assert.True(ragdoll.ActiveSelf);
        host.StepSeconds(0.12f, world.Clock.FixedDeltaTime);
        Assert.False(ragdoll.ActiveSelf);
        Assert.False(animated.ActiveSelf);
    }

    [Fact]
    public void MissingBodies_AreOneErrorLine()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        host.World.CreateObject("character").Add<RagdollSwitcher>().TurnOnRagdoll();
        // Both bodies are missing, yet only one error is logged.
        Assert.Single(log.Errors);
    }
}

public class TrajectoryDrawerTests
{
    private const float Gy = -9.81f;

    /// <summary>
    /// The caller has to dispose the returned host. The texture scale starts at values the tests
    /// can tell apart, so a changed X and an untouched Y both show.
    /// </summary>
    private static (HeadlessHost Host, TrajectoryDrawer Drawer, LineRenderer Line) Make(int segments)
    {
        var host = new HeadlessHost();
        var obj = host.World.CreateObject("thrower");
        var line = obj.Add<LineRenderer>();
        line.TextureScale = new Vector2(3f, 0.5f);
        var drawer = obj.Add<TrajectoryDrawer>();
        drawer.lineRenderer = line;
        drawer.lineSegmentCount = segments;
        return (host, drawer, line);
    }

    /// <summary>
    /// Position under constant gravity: start + v * t + g * t * t / 2, with gravity acting on y
    /// only.
    /// </summary>
    private static Vector3 Ballistic(Vector3 start, Vector3 v, float time) =>
        start + v * time + new Vector3(0f, 0.5f * Gy * time * time, 0f);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void UpwardThrow_SpreadsThePointsOverTheFlightBackToTheStartHeight()
    {
        var (host, drawer, line) = Make(segments: 5);
        using var _ = host;
        var start = new Vector3(1, 2, 3);
        drawer.UpdateTrajectory(new Vector3(50, 500, 0), 1f, start); // v = (1, 10, 0) after one 0.02 s step
        var v = new Vector3(1, 10, 0);
        // The time to rise and fall back to the start height, here 2 * 10 / 9.81, or about 2.04 s.
        float flight = 2f * v.Y / -Gy;

        Assert.Equal(5, line.PositionCount);
        // The points divide the flight by the segment count, so the last one is at 4/5 of the
        // flight, before the landing.
        for (int i = 0; i < 5; i++)
            Near(Ballistic(start, v, flight * i / 5f), line.GetPosition(i));
        // The tiling follows the length of the line: X is the length divided by the segment count.
        Assert.Equal(line.Length / 5f, line.TextureScale.X, 4);
        Assert.Equal(0.5f, line.TextureScale.Y);
    }

    /// <summary>
    /// Even the small upward force of 0.1 gives only 0.001 units per second, a flight of about
    /// 0.0002 s, which would put the points almost on top of each other; a fixed spacing is used
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(-300f)]
    [InlineData(0f)]
    [InlineData(0.1f)]
    public void ThrowThatIsNotUpwardEnough_PlacesThePointsATenthOfASecondApart(float upward)
    {
        var (host, drawer, line) = Make(segments: 4);
        using var _ = host;
        drawer.UpdateTrajectory(new Vector3(0, upward, 100), 2f, Vector3.Zero);
        var v = new Vector3(0, upward, 100) / 2f * 0.02f;
        for (int i = 0; i < 4; i++)
            Near(Ballistic(Vector3.Zero, v, 0.1f * i), line.GetPosition(i));
    }

    [Fact]
    public void ZeroSegments_LeaveAnEmptyLineWithNoTiling_AndHideLineEmptiesIt()
    {
        var (host, drawer, line) = Make(segments: 3);
        using var _ = host;
        // Draws three points first, so that HideLine has something to clear.
        drawer.UpdateTrajectory(new Vector3(0, 500, 0), 1f, Vector3.Zero);
        Assert.Equal(3, line.PositionCount);
        drawer.HideLine();
        Assert.Equal(0, line.PositionCount);

        drawer.lineSegmentCount = 0;
        drawer.UpdateTrajectory(new Vector3(0, 500, 0), 1f, Vector3.Zero);
        Assert.Equal(0, line.PositionCount);
        // With no segments the tiling is 0, not the result of a division by zero.
        Assert.Equal(0f, line.TextureScale.X);
    }
}

public class RaycastManagerTests
{
    [Fact]
    public void Misses_ComeBackAsOppositeInfinities_OrNone()
    {
        using var host = new HeadlessHost();
        host.World.CreateObject("camera").Add<Camera>();
        var from = host.World.CreateObject("from");
        var rays = new RaycastManager();

        // The sign that marks a miss differs by method: GetHitPos gives positive infinity, the
        // camera ray and the texture coordinates negative, so a caller must test for the right
        // one.
        Assert.Equal(new Vector3(float.NegativeInfinity), rays.CameraRaycast(new Vector3(270, 480, 0), -1));
        Assert.Equal(new Vector3(float.PositiveInfinity), rays.GetHitPos(from, Vector3.UnitX, -1));
        Assert.Equal(new Vector3(float.NegativeInfinity), rays.GetTextureCoords(from, Vector3.UnitX, -1));
        Assert.Null(rays.GetObject(from, Vector3.UnitX, -1));
    }

    [Fact]
    public void Hits_ReportThePointTheObjectAndTheTextureCoordinates_WithinTheLayerMask()
    {
        using var host = new HeadlessHost();
        var camera = host.World.CreateObject("camera");
        camera.Add<Camera>();
        camera.Position = new Vector3(0, 0, -10);
        var wall = host.World.CreateObject("wall");
        wall.Position = new Vector3(0, 0, 5);
        wall.Layer = 3;
        // The wall is 2 deep and centred at z = 5, so rays along +z meet its near face at z = 4.
        wall.Add<BoxShape>().Size = new Vector3(4, 4, 2);
        var from = host.World.CreateObject("from");
        host.StepFixed(1);
        var rays = new RaycastManager();

        var onScreen = rays.CameraRaycast(new Vector3(270, 480, 0), 1 << 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4), onScreen) < 1e-3f, onScreen.ToString());
        // The direction is 3 long, yet the hit point is the same, so its length does not scale the
        // result.
        Assert.Equal(new Vector3(0, 0, 4), rays.GetHitPos(from, Vector3.UnitZ * 3f, 1 << 3));
        Assert.Same(wall, rays.GetObject(from, Vector3.UnitZ, -1));
        var uv = rays.GetTextureCoords(from, Vector3.UnitZ, -1);
        Assert.Equal(0f, uv.Z);
        // The ray meets the middle of the face, hence coordinates near 0.5.
        Assert.InRange(uv.X, 0.49f, 0.51f);
        // A mask of -1 has every layer bit set; this one has every bit but the wall's, so the ray
        // passes through.
        Assert.Null(rays.GetObject(from, Vector3.UnitZ, ~(1 << 3)));
    }
}

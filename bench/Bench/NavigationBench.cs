/*
 * Times three uses of one baked surface: baking it again, finding a path over it, and stepping a
 * world whose agents walk on it. Setup places the floor, wall and furniture first, then bakes, and
 * only then adds the agents, because their start points are sampled from the baked surface. It
 * ends with 300 frames so that the agents are already walking when timing starts. Wanderer keeps
 * handing them new destinations, so a measured frame does not find them all standing still.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Calendra.Engine;

namespace Calendra.Bench;

/// <summary>
/// The walkable surface of a 30 m by 40 m salon: two rooms joined by doorways, 40 pieces of
/// furniture. Goals: a full rebake under 5 ms, one path across the salon under 50
/// microseconds, and 20 customers walking for a frame.
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private HeadlessHost _host = null!;
    private NavSurface _surface = null!;
    private readonly List<Vector3> _corners = [];
    /// <summary>
    /// The two ends lie on opposite sides of the wall at z = 0, so a path has to go through a
    /// doorway.
    /// </summary>
    private readonly Vector3 _from = new(-14f, 0f, -19f);
    private readonly Vector3 _to = new(14f, 0f, 19f);

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var world = _host.World;
        var floor = world.CreateObject("Floor");
        floor.Position = new Vector3(0f, -0.1f, 0f);
        floor.Add<BoxShape>().Size = new Vector3(30f, 0.2f, 40f);
        floor.Add<NavWalkable>();
        // A wall across the middle with two doorways.
        Block(world, new Vector3(-9f, 1f, 0f), new Vector3(12f, 2f, 0.2f), 0f);
        // The two blocks span x -15 to -3 and x -1 to 13, which leaves 2 m gaps at -3 to -1 and at
        // 13 to 15.
        Block(world, new Vector3(6f, 1f, 0f), new Vector3(14f, 2f, 0.2f), 0f);
        var random = new GameRandom(7);
        for (int i = 0; i < 38; i++)
        {
            float x = random.Range(-13f, 13f);
            float z = random.Range(-18f, 18f);
            // Keeps each centre at least 1.5 m from the wall's line, so furniture does not sit in
            // a doorway: z = -1 becomes 2.
            if (MathF.Abs(z) < 1.5f)
                z += 3f;
            Block(world, new Vector3(x, 0.5f, z), new Vector3(random.Range(0.6f, 2.5f), 1f, random.Range(0.6f, 1.5f)), random.Range(0f, 90f));
        }
        _surface = world.CreateObject("Navigation").Add<NavSurface>();
        _surface.Bake();

        for (int i = 0; i < 20; i++)
        {
            var customer = world.CreateObject("Customer" + i);
            // Furniture may cover the grid point (i = 7 gives x 0, z -7), so the agent starts at
            // the sampled point instead.
            _surface.SamplePosition(new Vector3(-12f + i % 5 * 6f, 0f, -16f + i / 5 * 9f), 10f, out var start);
            customer.Position = start;
            customer.Add<NavAgent>();
            customer.Add<Wanderer>();
        }
        for (int i = 0; i < 300; i++)
            _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Rebake() => _surface.Bake();

    [Benchmark]
    public int PathAcross()
    {
        _surface.CalculatePath(_from, _to, _corners);
        return _corners.Count;
    }

    [Benchmark]
    public void TwentyAgentsOneFrame() => _host.Step(1f / 60f);

    private static void Block(World world, Vector3 position, Vector3 size, float yaw)
    {
        var obj = world.CreateObject("Furniture");
        obj.SetPlacement(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        obj.Add<BoxShape>().Size = size;
    }

    /// <summary>Walks to one corner of the salon after another, like customers between stations.</summary>
    private sealed class Wanderer : Behaviour
    {
        private static readonly Vector3[] _spots =
        [
            new(-12f, 0f, -17f), new(12f, 0f, 17f), new(12f, 0f, -17f), new(-12f, 0f, 17f), new(0f, 0f, -10f), new(0f, 0f, 10f),
        ];

        private NavAgent _agent = null!;
        private int _next;

        protected override void OnFirstFrame()
        {
            _agent = SceneObject.Get<NavAgent>()!;
            _next = SceneObject.Id % _spots.Length;
        }

        protected override void OnFrame()
        {
            if (_agent.HasPath && _agent.RemainingDistance > 0.5f)
                return;
            // Advances before use: an agent that began with _next = 2 walks to spot 3 first, and
            // spot 5 is followed by spot 0.
            _next = (_next + 1) % _spots.Length;
            _agent.SetDestination(_spots[_next]);
        }
    }
}

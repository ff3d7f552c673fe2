/*
 * Drives a fixed crowd through the physics world and times single steps of it. Setup builds the
 * room and its bodies, then calls Step 500 times (10 simulated seconds), so contacts have settled
 * and the measured code has already run. Step works out each walker's velocity and each customer's
 * position from the shared step counter, then advances physics directly without going through the
 * host, which keeps the rest of the frame out of the figure. Counter receives the contact
 * callbacks on the zones and walkers.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Calendra.Engine;

namespace Calendra.Bench;

/// <summary>
/// One physics step of a busy salon: 20 walkers driven by velocity (one with swept
/// collision, like the player), 20 kinematic customers moved by code, 20 crates resting on
/// the floor, walls, and 15 triggers with listeners.
/// Goals: under 100 microseconds and 0 B per step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private HeadlessHost _host = null!;
    private PhysicsWorld _physics = null!;
    private readonly List<Engine.Body> _walkers = [];
    private readonly List<SceneObject> _customers = [];
    /// <summary>
    /// Carries on from the warm-up into the measured steps, so the movement has no jump where
    /// timing begins.
    /// </summary>
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var world = _host.World;
        _physics = world.Physics;
        Static(world, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 40f), false);
        Static(world, "WallN", new Vector3(0f, 1f, 20f), new Vector3(30f, 2f, 0.2f), false);
        Static(world, "WallS", new Vector3(0f, 1f, -20f), new Vector3(30f, 2f, 0.2f), false);
        Static(world, "WallE", new Vector3(15f, 1f, 0f), new Vector3(0.2f, 2f, 40f), false);
        Static(world, "WallW", new Vector3(-15f, 1f, 0f), new Vector3(0.2f, 2f, 40f), false);
        for (int i = 0; i < 15; i++)
        {
            // Integer division and remainder lay out five columns by three rows: i = 7 gives x =
            // 0, z = 0.
            var zone = Static(world, "Zone" + i, new Vector3(-12f + i % 5 * 6f, 0.5f, -12f + i / 5 * 12f), new Vector3(2f, 1f, 2f), true);
            zone.Add<Counter>();
        }
        for (int i = 0; i < 20; i++)
        {
            var walker = world.CreateObject("Walker" + i);
            // Walkers move on the floor plane only, so they float a hair above it like the player.
            walker.Position = new Vector3(-12f + i % 5 * 6f + 1f, 0.95f, -15f + i / 5 * 8f);
            var capsule = walker.Add<CapsuleShape>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            var body = walker.Add<Engine.Body>();
            body.UseGravity = false;
            body.Friction = 0f;
            body.Constraints = BodyConstraints.FreezePositionY | BodyConstraints.FreezeRotation;
            // Only the first walker pays for swept collision.
            body.ContinuousCollision = i == 0;
            walker.Add<Counter>();
            _walkers.Add(body);

            var customer = world.CreateObject("Customer" + i);
            customer.Position = new Vector3(-12f + i % 5 * 6f, 0.95f, -12f + i / 5 * 8f);
            customer.Add<CapsuleShape>().Radius = 0.25f;
            customer.Add<Engine.Body>().IsKinematic = true;
            _customers.Add(customer);

            // The helper only supplies the box; the Body added next is what makes the crate a
            // moving one. At y = 0.25 its 0.5 m box starts exactly on the floor's top at y = 0.
            var crate = Static(world, "Crate" + i, new Vector3(-13f + i % 10 * 2.8f, 0.25f, 17f - i / 10 * 2f), new Vector3(0.5f, 0.5f, 0.5f), false);
            crate.Add<Engine.Body>();
        }
        for (int i = 0; i < 500; i++)
            Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step()
    {
        _step++;
        float t = _step * 0.02f;
        for (int i = 0; i < _walkers.Count; i++)
        {
            float a = t * 0.7f + i;
            // Set again on every step, so a walker slowed by a contact is back at 3 m/s on the
            // next one. The heading turns 0.7 radians a second, which without obstacles gives a
            // circle of about 4.3 m radius (3 / 0.7). Adding i gives the walkers different
            // headings.
            _walkers[i].Velocity = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 3f;
        }
        for (int i = 0; i < _customers.Count; i++)
        {
            float a = t * 0.5f + i * 0.3f;
            // Kinematic bodies are placed directly, on a circle of 2 m radius around the grid
            // point each customer was created at.
            _customers[i].Position = new Vector3(-12f + i % 5 * 6f + MathF.Cos(a) * 2f, 0.95f, -12f + i / 5 * 8f + MathF.Sin(a) * 2f);
        }
        _physics.FixedStep(0.02f);
    }

    private static SceneObject Static(World world, string name, Vector3 position, Vector3 size, bool trigger)
    {
        var obj = world.CreateObject(name);
        obj.Position = position;
        var box = obj.Add<BoxShape>();
        box.Size = size;
        box.IsTrigger = trigger;
        return obj;
    }

    /// <summary>
    /// Does one increment per callback, so the measured cost is mostly that of finding and
    /// delivering contacts.
    /// </summary>
    private sealed class Counter : Behaviour, IContactListener
    {
        private int _calls;

        public void OnTriggerEnter(Shape other) => _calls++;

        public void OnTriggerStay(Shape other) => _calls++;

        public void OnTriggerExit(Shape other) => _calls++;

        public void OnCollisionStay(in Collision collision) => _calls++;
    }
}

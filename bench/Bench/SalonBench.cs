/*
 * Builds a small salon in code and times one second of it at 60 frames. Setup wires the managers
 * while they are inactive, switches them on, collects the level's stations, starts the level and
 * plays 30 seconds as a warm-up. BuildLevel and BuildCustomer are handed over as template
 * callbacks that fill in a root object, one for the level and one for the pooled customers.
 * RunOneSecond serves both the warm-up and the benchmark, and plays the part of the player by
 * refilling stations and collecting payments.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Calendra.Engine;
using Quillory;
using Quillory.Manager;
using Quillory.Settings;

namespace Calendra.Bench;

/// <summary>
/// One second of a busy salon: six stations that the bench refills as soon as they empty,
/// six payment slots, a hired cashier, customers cycling spawner -> station -> desk -> pool,
/// and a collection every second. Goal: the steady state allocates only per visit (a
/// customer's two timed routines and a collection's list), never per frame or fixed step.
/// </summary>
[MemoryDiagnoser]
public class SalonBench
{
    private HeadlessHost _host = null!;
    private readonly List<StuffDeploySpot> _stations = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 3);
        var world = _host.World;
        // Stored before the managers and the level exist, so whatever reads the flag while they
        // start finds the cashier hired.
        world.Services.Store.SetInt(CheckoutSpot.CashierPrefKey, 1);
        var managers = world.CreateObject("Managers");
        // Keeps the managers inactive until their settings, pools and level template are filled
        // in; activating them earlier would start them with these still missing.
        managers.SetActive(false);
        managers.CreateChild("Prefs").Add<PrefsManager>();
        var settings = new GameSettings();
        settings.hairColors.AddRange([new Vector4(1, 0, 0, 1), new Vector4(0.2f, 0.1f, 0, 1)]);
        managers.CreateChild("Game").Add<GameManager>().gameSettings = settings;
        var pooler = managers.CreateChild("Pools").Add<ObjectPooler>();
        pooler.pools.Add(new ObjectPooler.Pool { tag = PoolTags.Money, size = 40, poolObject = new Template("money", r => r.Add<Money>()) });
        pooler.pools.Add(new ObjectPooler.Pool { tag = PoolTags.Customer, size = 6, poolObject = new Template("customer", BuildCustomer) });
        managers.CreateChild("Levels").Add<LevelManager>().levelTemplates.Add(new Template("Salon", BuildLevel));
        // Subscribed before the managers are activated so that the first load is not missed.
        // Customers need this bake to walk, and it can only run once the level's objects are
        // there.
        LevelManager.OnLevelLoaded += () => LevelManager.CurrentLevel!.SceneObject.GetInChildren<NavSurface>()!.Bake();
        managers.SetActive(true);
        _host.Step(0.02f);
        // The level has to be loaded by now: an empty list here would leave the stations without
        // refills.
        _stations.AddRange(world.FindAll<StuffDeploySpot>());
        LevelManager.StartLevel();
        // Warm up: every pool, tween and routine slot has been used once.
        int visits = 0;
        Customer.OnAllCustomerDeactivated += () => visits++;
        for (int i = 0; i < 30; i++)
            RunOneSecond();
        // A salon where nobody gets served would measure nothing.
        if (visits < 5)
            throw new InvalidOperationException($"Only {visits} customers finished their visit in the warm-up.");
        Console.WriteLine($"// warm-up: {visits} customer visits in 30 s");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void OneSecondOfPlay() => RunOneSecond();

    private void RunOneSecond()
    {
        for (int frame = 0; frame < 60; frame++)
        {
            _host.Step(1f / 60f);
            // An active deploy area is the sign that a station is empty. Checking after every step
            // means a station waits no longer than one frame for its refill. Enumerating the List
            // directly uses its struct enumerator, so the check itself allocates nothing.
            foreach (var station in _stations)
                if (station.deployArea!.ActiveSelf)
                    station.Fill();
        }
        // Stands outside the frame loop, so the collection's list is paid for once per simulated
        // second and not 60 times.
        LevelManager.CurrentLevel!.CheckoutSpot!.GetPayments(out _);
    }

    private static void BuildLevel(SceneObject root)
    {
        root.Add<Level>();
        var floor = root.CreateChild("Floor");
        // Has to take in every place customers walk to: stations at x -8 to 7 and z 4, the desk,
        // and the spawner at z -10.
        floor.Add<NavWalkable>().Size = new Vector3(24, 0.1f, 24);
        floor.Add<NavSurface>();
        for (int i = 0; i < 6; i++)
        {
            var obj = root.CreateChild("Station" + i);
            obj.Position = new Vector3(-8 + i * 3f, 0, 4);
            var station = obj.Add<HairWashingSet>();
            station.fill = true;
            station.customerPosition = new Vector3(0, 0, 0.5f);
            station.hairData = new StuffDeploySpot.HairData { isDirty = i % 2 == 0, initialHairTypes = [HairType.Messy1, HairType.Messy2], finalHairTypes = [HairType.Wavy, HairType.Curly] };
            station.stuffs = obj.CreateChild("Stuffs");
            // Stuffs hidden and the deploy area left active is the state that RunOneSecond treats
            // as empty.
            station.stuffs.SetActive(false);
            station.deployArea = obj.CreateChild("DeployArea");
            station.useFx = obj.CreateChild("Fx").Add<ParticleEffect>();
        }
        var deskObject = root.CreateChild("Desk");
        deskObject.Position = new Vector3(6, 0, -4);
        var desk = deskObject.Add<CheckoutSpot>();
        desk.chargePerCustomer = 7;
        desk.cashier = deskObject.CreateChild("Cashier");
        desk.cashier.SetActive(false);
        // Six slots, matching the six stations and the six customers in the pool.
        for (int i = 0; i < 6; i++)
            desk.paymentSpots.Add(new CheckoutSpot.PaymentSpot { position = new Vector3(-3 + i, 0, -1.5f) });
        for (int i = 0; i < 10; i++)
            desk.moneyPoints.Add(new CheckoutSpot.MoneyPoint { localPosition = new Vector3(-1.5f + i * 0.3f, 1f, 0f) });
        root.CreateChild("Hire").Add<Cashier>();
        var spawner = root.CreateChild("Spawner");
        spawner.Position = new Vector3(0, 0, -10);
        var s = spawner.Add<CustomerSpawner>();
        s.minInterval = 0.2f;
        s.maxInterval = 0.6f;
    }

    private static void BuildCustomer(SceneObject root)
    {
        var customer = root.Add<Customer>();
        var agent = root.Add<NavAgent>();
        agent.Speed = 5f;
        agent.StoppingDistance = 0.1f;
        customer.animator = root.Add<Animator>();
        foreach (var type in Enum.GetValues<HairType>())
        {
            var hair = root.CreateChild("Hair" + type);
            hair.Add<MeshRenderer>();
            hair.Add<Hair>().type = type;
            hair.SetActive(false);
        }
        for (int i = 0; i < 2; i++)
        {
            var body = root.CreateChild("Body" + i);
            // Two materials are needed because headMaterialIndex below points at the second one.
            body.Add<MeshRenderer>().Materials = [new Material(), new Material()];
            body.Add<Body>().headMaterialIndex = 1;
            body.SetActive(false);
        }
        customer.dirt = root.CreateChild("Dirt");
        customer.dirt.SetActive(false);
        customer.hairChangeFx = root.CreateChild("Fx").Add<ParticleEffect>();
        // Comes last because it can only gather hair and body children that have already been
        // created.
        customer.CollectVariants();
    }
}

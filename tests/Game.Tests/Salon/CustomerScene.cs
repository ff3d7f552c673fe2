/*
 * Builds a small salon without a display for the tests and offers shortcuts to its parts. The
 * constructor applies the test's settings, assembles the managers under an inactive parent, hooks
 * up the event records, then activates everything and steps once, so a test starts with its level
 * loaded. BuildLevel and BuildCustomer are the template builders behind the level and the customer
 * pool. Tests then move time with StepUntil or through the host, and read customers through the
 * extension methods of CustomerLooks. Disposing the scene disposes the host.
 */
using System.Numerics;
using Calendra.Engine;
using Quillory;
using Quillory.Manager;
using Calendra.Game.Tests.Framework;
using Quillory.Settings;
using Quillory.UI;

namespace Calendra.Game.Tests.Salon;

/// <summary>What a station of the test salon is like.</summary>
internal sealed record StationLayout(Vector3 position, bool fill = true, bool dirty = true, HairType[]? initial = null, HairType[]? final = null);

/// <summary>
/// A small headless salon: the managers (prefs, game with its settings, pools "money" and
/// "customer", tutorials with three hints, levels) and one level template with a baked
/// floor, stations, a checkout desk with its cashier figure, a hire spot and a spawner.
/// </summary>
internal sealed class CustomerScene : IDisposable
{
    public static readonly Vector3 SpawnerPosition = new(0, 0, -8);
    public static readonly Vector3 DeskPosition = new(4, 0, 4);
    public static readonly Vector4 HairColor = new(0.8f, 0.2f, 0.1f, 1f);

    public readonly HeadlessHost host;
    public readonly GameSettings settings = new();
    public readonly List<Tutorial> tutorials = [];
    public readonly List<float> spawnTimes = [];
    public readonly List<float> deactivationTimes = [];
    public ObjectPooler pooler = null!;

    /// <summary>
    /// These fields are inputs to the construction. They must be changed inside the configure
    /// callback, because the pools and the level are already built when the constructor returns.
    /// </summary>
    public int paymentSlots = 2;
    public int moneyPoints = 8;
    public int customerPoolSize = 4;
    public int moneyPoolSize = 20;
    public bool customerPool = true;
    public bool moneyPool = true;
    /// <summary>
    /// Equal bounds make the spawner's wait a fixed 0.5 s, leaving nothing to a random draw.
    /// </summary>
    public float minInterval = 0.5f;
    public float maxInterval = 0.5f;
    public int chargePerCustomer = 10;
    public List<StationLayout> stations = [new(new Vector3(-4, 0, 2))];

    public CustomerScene(bool cashierHired = false, Action<CustomerScene>? configure = null)
    {
        host = new HeadlessHost(seed: 42);
        World.RethrowBehaviourExceptions = true;
        // Stored before any object exists, since the desk and the hire spot look at it when they
        // are created.
        if (cashierHired)
            World.Services.Store.SetInt(CheckoutSpot.CashierPrefKey, 1);
        settings.hairColors.Add(HairColor);
        // Runs after the field defaults are set and before the first object is created, so it can
        // replace any of them, including the station list.
        configure?.Invoke(this);

        var managers = World.CreateObject("Managers");
        // The parent stays inactive while the managers are put together, so that none starts
        // before its settings, pools, hints and panels are filled in.
        managers.SetActive(false);
        managers.CreateChild("Prefs").Add<PrefsManager>();
        managers.CreateChild("Game").Add<GameManager>().gameSettings = settings;
        pooler = managers.CreateChild("Pools").Add<ObjectPooler>();
        if (moneyPool)
            pooler.pools.Add(new ObjectPooler.Pool { tag = PoolTags.Money, size = moneyPoolSize, poolObject = new Template("money", r => r.Add<Money>()) });
        if (customerPool)
            pooler.pools.Add(new ObjectPooler.Pool { tag = PoolTags.Customer, size = customerPoolSize, poolObject = new Template("customer", BuildCustomer) });
        var tutorialObject = managers.CreateChild("Tutorials");
        var tutorialManager = tutorialObject.Add<TutorialManager>();
        for (int i = 0; i < 3; i++)
        {
            var hint = tutorialObject.CreateChild("Hint" + i);
            hint.SetActive(false);
            // The position in this list is the hint's number: tests look hints up by HintNumbers,
            // so the order of creation matters.
            tutorials.Add(hint.Add<Tutorial>());
        }
        tutorialManager.tutorials.AddRange(tutorials);
        managers.CreateChild("Cameras").Add<CameraManager>();
        // The panels the level's load and end reach; no test here looks at them.
        var canvas = UiBuild.Canvas(World);
        var ui = managers.CreateChild("UI").Add<UIManager>();
        ui.homeUI = FrameworkScene.Panel<HomeUI>(canvas, "Home");
        ui.gameUI = FrameworkScene.Panel<GameUI>(canvas, "Game");
        ui.levelCompletedUI = FrameworkScene.Panel<LevelCompletedUI>(canvas, "Completed");
        ui.levelFailedUI = FrameworkScene.Panel<LevelFailedUI>(canvas, "Failed");
        managers.CreateChild("Levels").Add<LevelManager>().levelTemplates.Add(new Template("Salon", BuildLevel));

        // The floor has to be baked once the level exists and before customers walk, as their
        // agents need the navigation surface.
        LevelManager.OnLevelLoaded += () => LevelManager.CurrentLevel!.SceneObject.GetInChildren<NavSurface>()!.Bake();
        // The spawner reserves its station in the very step it sends a customer; the pool's own
        // announcement would count money piles too.
        StuffDeploySpot.OnAllReserved += _ => spawnTimes.Add(World.Clock.Time);
        Customer.OnAllCustomerDeactivated += () => deactivationTimes.Add(World.Clock.Time);

        // The handlers above are attached before this line, so the loading of the first level is
        // not missed.
        managers.SetActive(true);
        host.Step(0.02f);
        // Pool creation gave every copy back once; only what happens from here on counts.
        spawnTimes.Clear();
        deactivationTimes.Clear();
    }

    public World World => host.World;

    /// <summary>
    /// Goes through the static LevelManager.CurrentLevel, so it gives whichever level is loaded at
    /// the moment of the call, as do Desk, Spawner and Stations below.
    /// </summary>
    public Level Level => LevelManager.CurrentLevel!;

    public CheckoutSpot Desk => Level.CheckoutSpot!;

    public CustomerSpawner Spawner => Level.CustomerSpawner!;

    public List<StuffDeploySpot> Stations => Level.SceneObject.GetAllInChildren<StuffDeploySpot>(includeInactive: true);

    /// <summary>
    /// Gives the customers out in the salon; copies waiting in the pool are inactive and FindAll
    /// passes over them.
    /// </summary>
    public List<Customer> LiveCustomers => World.FindAll<Customer>();

    /// <summary>
    /// Joins the copies parented to the pooler, inactive ones included, with those out in the
    /// world. Distinct drops a copy that both searches return.
    /// </summary>
    public List<Customer> AllCustomers => pooler.SceneObject.GetAllInChildren<Customer>(includeInactive: true)
        .Concat(World.FindAll<Customer>()).Distinct().ToList();

    public static Customer Spawn(CustomerScene scene) => (Customer)scene.pooler.SpawnFromPool(PoolTags.Customer, SpawnerPosition, null)!;

    /// <summary>Steps frames of 1/60 s until the condition holds; the game time it then reads.</summary>
    public float StepUntil(Func<bool> condition, float maxSeconds = 20f)
    {
        // The limit counts game time, not real time: 20 s is about 1200 frames however long they
        // take to run.
        float limit = World.Clock.FrameTime + maxSeconds;
        // The condition is tested before the first step, so one that already holds costs no time.
        // Otherwise the result can be up to one frame, about 0.017 s, later than the event.
        while (!condition())
        {
            if (World.Clock.FrameTime > limit)
                throw new Xunit.Sdk.XunitException($"Condition not met within {maxSeconds} s of game time.");
            host.Step(1f / 60f);
        }
        return World.Clock.FrameTime;
    }

    public void Dispose() => host.Dispose();

    private void BuildLevel(SceneObject root)
    {
        root.Add<Level>();
        var floor = root.CreateChild("Floor");
        // Centred on the origin, the floor reaches from -12 to 12 in x and z, which takes in the
        // desk, the hire spot, the spawner at z -8 and the default station.
        floor.Add<NavWalkable>().Size = new Vector3(24, 0.1f, 24);
        floor.Add<NavSurface>();

        for (int i = 0; i < stations.Count; i++)
        {
            var layout = stations[i];
            var obj = root.CreateChild("Station" + i);
            obj.Position = layout.position;
            var station = obj.Add<HairCutSet>();
            station.fill = layout.fill;
            // Local to the station: for the default one at (-4, 0, 2) the seat is at (-4, 0, 2.5).
            station.customerPosition = new Vector3(0, 0, 0.5f);
            station.deployPosition = new Vector3(0, 1, 0);
            station.hairData = new StuffDeploySpot.HairData
            {
                isDirty = layout.dirty,
                initialHairTypes = [.. layout.initial ?? [HairType.Messy1]],
                finalHairTypes = [.. layout.final ?? [HairType.Curly]],
            };
            station.stuffs = obj.CreateChild("Stuffs");
            // Stuffs hidden and deploy area shown is how a station looks when empty, the same
            // state it returns to after serving a customer.
            station.stuffs.SetActive(false);
            station.deployArea = obj.CreateChild("DeployArea");
            var fx = obj.CreateChild("UseFx").Add<ParticleEffect>();
            fx.EmissionRate = 10f;
            station.useFx = fx;
        }

        var deskObject = root.CreateChild("Desk");
        deskObject.Tag = SceneTags.CheckoutSpot;
        deskObject.Position = DeskPosition;
        var desk = deskObject.Add<CheckoutSpot>();
        desk.chargePerCustomer = chargePerCustomer;
        desk.cashier = deskObject.CreateChild("CashierFigure");
        // A hidden figure means that no cashier is hired. If the stored flag says otherwise, the
        // desk shows it on creation.
        desk.cashier.SetActive(false);
        // Slots stand 1.2 apart, 1.5 in front of the desk on its negative z side: the default two
        // are at world (4, 0, 2.5) and (5.2, 0, 2.5).
        for (int i = 0; i < paymentSlots; i++)
            desk.paymentSpots.Add(new CheckoutSpot.PaymentSpot { position = new Vector3(i * 1.2f, 0, -1.5f) });
        // Eight points run from x -1 to 1.1 in steps of 0.3, turned from 0 to 70 degrees, so no
        // two share a position or rotation.
        for (int i = 0; i < moneyPoints; i++)
            desk.moneyPoints.Add(new CheckoutSpot.MoneyPoint { localPosition = new Vector3(-1f + i * 0.3f, 1f, 0f), localRotation = Rotations.FromEuler(0, 10 * i, 0) });

        var hire = root.CreateChild("CashierHire");
        hire.Tag = SceneTags.Cashier;
        hire.Position = new Vector3(6, 0, 0);
        hire.Add<Cashier>();

        var spawnerObject = root.CreateChild("Spawner");
        spawnerObject.Position = SpawnerPosition;
        var spawner = spawnerObject.Add<CustomerSpawner>();
        spawner.minInterval = minInterval;
        spawner.maxInterval = maxInterval;
    }

    public static void BuildCustomer(SceneObject root)
    {
        root.Tag = SceneTags.Customer;
        var customer = root.Add<Customer>();
        var agent = root.Add<NavAgent>();
        agent.Speed = 4f;
        agent.StoppingDistance = 0.1f;
        customer.animator = root.Add<Animator>();
        customer.paymentPosition = new Vector3(0, 1, 0.3f);
        var model = root.CreateChild("Model");
        // One hair object per style, each hidden, so a style that is later found active was
        // switched on by the customer.
        foreach (var type in Enum.GetValues<HairType>())
        {
            var hair = model.CreateChild("Hair" + type);
            hair.Add<MeshRenderer>();
            hair.Add<Hair>().type = type;
            hair.SetActive(false);
        }
        for (int i = 0; i < 3; i++)
        {
            var body = model.CreateChild("Body" + i);
            // Two materials, because the head is index 1 and a test must be able to tell it from
            // the rest of the body.
            body.Add<MeshRenderer>().Materials = [new Material(), new Material()];
            body.Add<Body>().headMaterialIndex = 1;
            body.SetActive(false);
        }
        customer.dirt = root.CreateChild("Dirt");
        customer.dirt.SetActive(false);
        customer.hairChangeFx = root.CreateChild("HairFx").Add<ParticleEffect>();
        // Has to come after the hair and body children are made, since nothing else here fills the
        // customer's hairs and bodies lists.
        customer.CollectVariants();
    }
}

internal static class CustomerLooks
{
    /// <summary>
    /// Reads each hair's own flag and not its state in the hierarchy, so the answer does not change
    /// when the customer itself is inactive in the pool.
    /// </summary>
    public static List<HairType> ShownHairs(this Customer customer) =>
        customer.hairs.Where(h => h.SceneObject.ActiveSelf).Select(h => h.Type).ToList();

    public static List<Body> ShownBodies(this Customer customer) =>
        customer.bodies.Where(b => b.SceneObject.ActiveSelf).ToList();

    /// <summary>
    /// Tells whether the trigger is set, not which one came last; Payment and Idle can both be set
    /// at once.
    /// </summary>
    public static bool Triggered(this Customer customer, string trigger) =>
        customer.animator!.IsTriggerSet(Animator.StringToId(trigger));

    public static NavAgent Agent(this Customer customer) => customer.SceneObject.Get<NavAgent>()!;
}

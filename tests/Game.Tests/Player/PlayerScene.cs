/*
 * Assembles a playable scene for player tests on top of FrameworkScene and offers helpers that
 * place triggers, stations, desks and customers in it. The constructor works in two stages: a
 * callback fills the store, pools, hints and managers before the framework starts, then the
 * camera, joystick and player are built in the finished world. The player is held inactive until
 * its last component is configured. Tests then move the player or step the host, and read results
 * through the public fields and the short properties. Disposing the scene disposes the framework
 * and with it the world.
 */
using System.Numerics;
using Calendra.Engine;
using Calendra.Game.Tests.Framework;
using Calendra.Player;
using Quillory;
using Quillory.Manager;
using Quillory.Settings;
using Quillory.UI;

namespace Calendra.Game.Tests.Player;

/// <summary>
/// The framework's managers plus what the player meets: the coin counter, the hints,
/// the upgrade manager, the pools of supplies and coin icons, a main camera, and a player
/// with body, capsule, movement, animation states, supply carrier and wallet. Trigger
/// volumes with the game's tags are added by the tests.
/// </summary>
internal sealed class PlayerScene : IDisposable
{
    public readonly FrameworkScene framework;
    public readonly ScriptedInput input;
    public readonly Camera camera;
    public readonly SceneObject player;
    public readonly PhysicsBody body;
    public readonly PlayerMovement movement;
    public readonly PlayerStateController states;
    public readonly Animator animator;
    public readonly PlayerEconomy wallet;
    public readonly StuffDistributor carrier;
    public readonly SceneObject stack;
    public readonly Joystick joystick;
    public readonly UiRect coinTarget;
    /// <summary>
    /// Filled in the same order as the TutorialManager's own list, so a hint number indexes both
    /// alike.
    /// </summary>
    public readonly List<Tutorial> tutorials = [];
    /// <summary>
    /// Not readonly because it is assigned inside the callback given to FrameworkScene, which the
    /// language does not allow for a readonly field.
    /// </summary>
    public UpgradeManager upgrades = null!;

    public static readonly int IdleId = Animator.StringToId("Idle");
    public static readonly int WalkId = Animator.StringToId("Walk");

    /// <param name="store">Values put in the store before anything wakes (the "earlier run").</param>
    /// <param name="level">Builds the level template's content under its root.</param>
    public PlayerScene(
        IReadOnlyDictionary<string, int>? store = null,
        Action<SceneObject>? level = null,
        Action<PlayerScene, SceneObject>? buildPlayer = null,
        int moneyIcons = 8,
        Action<FrameworkScene>? managers = null)
    {
        PlayerScene self = this;
        // While FrameworkScene is still being constructed the framework field is null, so code in
        // this callback has to go through f.
        framework = new FrameworkScene(templateCount: 1, beforeStart: f =>
        {
            foreach (var (key, value) in store ?? new Dictionary<string, int>())
                f.World.Services.Store.SetInt(key, value);
            f.game.gameSettings = new GameSettings();
            f.ui.gameUI!.coinCountText = UiBuild.Text(f.ui.gameUI.SceneObject, "Coins", "", 40, new Vector2(0, 0), new Vector2(200, 60));
            // Index 0 is the pool the framework has already added; the pools added below come
            // after it, so this index stays valid.
            f.pooler.pools[0].size = 8;
            f.pooler.pools.Add(new ObjectPooler.Pool
            {
                tag = PoolTags.MoneyUI,
                size = moneyIcons,
                poolObject = new Template("coin", r =>
                {
                    r.Add<UiRect>().Size = new Vector2(40, 40);
                    r.Add<MoneyUI>();
                }),
            });
            f.pooler.pools.Add(new ObjectPooler.Pool { tag = PoolTags.Money, size = 12, poolObject = new Template("pile", r => r.Add<Money>()) });

            var hints = f.managers.CreateChild("Tutorials").Add<TutorialManager>();
            for (int i = 0; i < 3; i++)
            {
                var hint = f.World.CreateObject("Hint" + i).Add<Tutorial>();
                hints.tutorials.Add(hint);
                self.tutorials.Add(hint);
            }
            f.managers.CreateChild("Numbers").Add<FloatingNumbers>();
            self.upgrades = f.managers.CreateChild("Upgrades").Add<UpgradeManager>();
            self.upgrades.cashierHireUI = f.ui.cashierHireUI;

            // Runs after the defaults above, so a test can override them, but before the templates
            // are replaced: a template added here is lost when level is given as well.
            managers?.Invoke(f);
            if (level is not null)
            {
                // Drops the framework's single template, so the test's salon is the only one to
                // load. Without a level argument the framework's template stays.
                f.levels.levelTemplates.Clear();
                f.levels.levelTemplates.Add(new Template("Salon", root =>
                {
                    // Level is added before the test's content, so the callback can already find
                    // it on the root.
                    root.Add<Level>();
                    level(root);
                }));
            }
        });

        var world = framework.World;
        input = new ScriptedInput(world);

        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.SetPlacement(new Vector3(0, 10, -10), Rotations.LookRotation(new Vector3(0, -10, 10)));
        camera = cameraObject.Add<Camera>();

        coinTarget = UiBuild.Rect(framework.ui.gameUI!.SceneObject, "CoinTarget", new Vector2(300, 800), new Vector2(40, 40));
        joystick = UiBuild.Joystick(framework.canvas.SceneObject);

        player = world.CreateObject("Player");
        // Keeps the components from waking one by one with unset fields. They wake at the
        // SetActive(true) below, when joystick, animator, stack and coin target are all assigned.
        player.SetActive(false);
        player.Tag = SceneTags.Player;
        player.Position = new Vector3(0, 1, 0);
        var capsule = player.Add<CapsuleShape>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Friction = 0f;
        body = player.Add<PhysicsBody>();
        body.UseGravity = false;
        body.Friction = 0f;
        // With gravity off and Y frozen, physics leaves the player at the height it is placed at,
        // so no floor is needed and triggers must reach that height, 1 by default.
        body.Constraints = BodyConstraints.FreezePositionY | BodyConstraints.FreezeRotation;
        movement = player.Add<PlayerMovement>();
        movement.joystick = joystick;
        states = player.Add<PlayerStateController>();
        animator = player.Add<Animator>();
        var controller = new AnimatorController("Player");
        controller.Base.AddState("Idle").AddState("Walk");
        controller.AddLayer("Carry").AddState("Carry");
        animator.Controller = controller;
        states.animator = animator;
        stack = player.CreateChild("Stack");
        stack.LocalPosition = new Vector3(0, 1.2f, 0);
        carrier = player.Add<StuffDistributor>();
        carrier.stuffParent = stack;
        carrier.stackOffset = 0.3f;
        carrier.capacity = 3;
        carrier.collectDuration = 1f;
        carrier.animator = animator;
        // The wallet field is still null here and the player inactive. A test can use this moment
        // to prepare something that must be in place before the wallet wakes, such as a log
        // capture.
        buildPlayer?.Invoke(this, player);
        wallet = player.Add<PlayerEconomy>();
        wallet.moneyTargetPoint = coinTarget;
        wallet.spreadRadius = 50f;
        // Spread and flight together take 0.3 + 0.5 = 0.8 s, which is 40 fixed steps of 0.02 s.
        // The step counts in the wallet tests depend on these two values.
        wallet.spreadDuration = 0.3f;
        wallet.flyDuration = 0.5f;
        player.SetActive(true);
    }

    public World World => framework.World;

    public HeadlessHost Host => framework.host;

    public IKeyValueStore Store => World.Services.Store;

    public RecordingHaptics Haptics => framework.haptics;

    public string CoinText => framework.ui.gameUI!.coinCountText!.Text;

    /// <summary>
    /// Reads the store and not the wallet, so tests can check that a change was saved as well as
    /// held.
    /// </summary>
    public int StoredMoney => Store.GetInt(PrefsManager.PlayerMoneyKey);

    /// <summary>A static trigger volume with a tag, on its own or under a parent.</summary>
    public SceneObject Trigger(string name, string tag, Vector3 position, Vector3? size = null, SceneObject? parent = null)
    {
        var obj = parent?.CreateChild(name) ?? World.CreateObject(name);
        obj.Tag = tag;
        // Sets Position and not LocalPosition, so callers give world coordinates even with a
        // parent; Station adds its own position to the drop zone's offset for this reason.
        obj.Position = position;
        var box = obj.Add<BoxShape>();
        box.Size = size ?? new Vector3(1.5f, 2f, 1.5f);
        box.IsTrigger = true;
        return obj;
    }

    /// <summary>Puts the player somewhere (the body follows) and runs one fixed step, so contacts are reported.</summary>
    public void MovePlayer(Vector3 position)
    {
        // Moves in one jump: nothing between the old and the new place is touched. The step that
        // follows counts as the first step of contact when a test adds up time.
        player.Position = position;
        Host.StepFixed(1);
    }

    /// <summary>A collect point: a trigger tagged "StuffCollectSpot" with its progress image.</summary>
    public StuffCollectSpot CollectPoint(Vector3 position)
    {
        var obj = Trigger("CollectPoint", SceneTags.StuffCollectSpot, position);
        var spot = obj.Add<StuffCollectSpot>();
        spot.collectPosition = new Vector3(0, 0.5f, 0);
        spot.collectImage = UiBuild.Image(obj, "Progress", Vector2.Zero, new Vector2(100, 100), Vector4.One);
        return spot;
    }

    /// <summary>An empty station whose drop-zone marker carries the drop trigger.</summary>
    public StuffDeploySpot Station(Vector3 position)
    {
        var obj = World.CreateObject("Station");
        obj.Position = position;
        var station = obj.Add<HairCutSet>();
        station.deployPosition = new Vector3(0, 0.8f, 0);
        var supplies = obj.CreateChild("Supplies");
        supplies.SetActive(false);
        station.stuffs = supplies;
        var area = Trigger("DropZone", SceneTags.StuffDeploySpot, position + new Vector3(0, 1, 0), parent: obj);
        area.Add<DeployArea>();
        station.deployArea = area;
        return station;
    }

    /// <summary>A desk whose trigger is its own object, with one payment slot and the given money points.</summary>
    public CheckoutSpot Desk(Vector3 position, int chargePerCustomer, int moneyPoints)
    {
        var obj = Trigger("Desk", SceneTags.CheckoutSpot, position, new Vector3(3, 2, 1.5f));
        var desk = obj.Add<CheckoutSpot>();
        desk.chargePerCustomer = chargePerCustomer;
        desk.paymentSpots.Add(new CheckoutSpot.PaymentSpot { position = new Vector3(0, 0, 2) });
        // Points run along x in steps of 0.4 from -0.4: three give -0.4, 0 and 0.4, while five
        // reach 1.2, still inside the desk's half width of 1.5.
        for (int i = 0; i < moneyPoints; i++)
            desk.moneyPoints.Add(new CheckoutSpot.MoneyPoint { localPosition = new Vector3(i * 0.4f - 0.4f, 1.1f, 0) });
        return desk;
    }

    /// <summary>A customer standing at the desk's slot, waiting to be charged.</summary>
    public Customer WaitingCustomer(CheckoutSpot desk)
    {
        var customer = World.CreateObject("Customer").Add<Customer>();
        // The slot must be reserved first, as that call gives the place to stand. Putting the
        // customer there directly spares the test the walk to the desk.
        customer.SceneObject.Position = desk.ReserveCustomerSlot(customer);
        desk.AddCustomer(customer);
        return customer;
    }

    /// <summary>Coin icons that are out of their pool now.</summary>
    public List<MoneyUI> FlyingIcons() =>
        World.FindAll<MoneyUI>().Where(m => m.SceneObject.ActiveInHierarchy).ToList();

    public void Play()
    {
        // The constructor does not switch play on. Placeholder payments wait for it, so tests of
        // them call this or set the flag themselves.
        GameManager.IsPlaying = true;
        Host.StepFixed(1);
    }

    public void Dispose() => framework.Dispose();
}

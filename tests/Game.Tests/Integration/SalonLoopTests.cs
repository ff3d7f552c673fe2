/*
 * Plays one complete customer round against a SQLite store in a temporary directory, then reopens
 * that store and checks what was saved. RunRound builds the level inside PlayerScene callbacks,
 * which hand the floor surface, room, desk and stations back through captured locals, and then
 * drives the game frame by frame. WalkTo moves the player with injected keys and StepUntil runs
 * frames until a condition holds; both measure game time and throw when it runs out. One or two
 * customers may have paid by the end, so RunRound returns the count and the expected money is
 * computed from it.
 */
using System.Numerics;
using Calendra.Engine;
using Calendra.Game.Tests.Player;
using Quillory.Manager;

namespace Calendra.Game.Tests.Integration;

/// <summary>
/// The whole loop in a small salon, with the player walked by injected keys through real
/// trigger contacts: pick up, fill two stations, a customer is served and pays, the money is
/// collected, a placeholder is bought one unit per step, its room grows in, the floor is
/// rebuilt once, and the save holds it all after a reopen.
/// </summary>
public class SalonLoopTests
{
    /// <summary>
    /// Charge must stay above Price, so that a single paying customer is enough to buy the room.
    /// </summary>
    private const int Charge = 7;
    private const int Price = 5;
    /// <summary>
    /// The volumes at these points are centred at height 1 and are 2 high, so they span 0 to 2
    /// above the floor.
    /// </summary>
    private static readonly Vector3 _shelfAt = new(-4, 1, -2);
    private static readonly Vector3 _deskAt = new(4, 1, 3);
    private static readonly Vector3 _spotAt = new(0, 1, 5);

    [Fact]
    public void OneCustomerRound_FromSuppliesToABoughtRoom()
    {
        var saveDir = Directory.CreateTempSubdirectory("calendra-loop");
        try
        {
            int served = RunRound(saveDir.FullName);
            // Declared inside the try, so it is disposed before the finally block deletes the
            // directory.
            using var reopened = SqliteStore.Open(saveDir.FullName);
            Assert.True(reopened.IsPersistent);
            // One customer leaves 7 - 5 = 2, two leave 14 - 5 = 9.
            Assert.Equal(Charge * served - Price, reopened.GetInt(PrefsManager.PlayerMoneyKey));
            Assert.Equal(1, reopened.GetInt("spot.loop.room"));
        }
        finally
        {
            saveDir.Delete(recursive: true);
        }
    }

    /// <summary>Plays the round and returns how many customers paid (the second may pay while the player stands at the desk).</summary>
    private static int RunRound(string saveDir)
    {
        NavSurface? surface = null;
        Room? room = null;
        CheckoutSpot? desk = null;
        var stations = new List<StuffDeploySpot>();
        // Disposed when the method returns, before the caller opens a store on the same directory.
        using var scene = new PlayerScene(
            managers: f =>
            {
                // Puts the store on disk in the test's directory, so the round's results can be
                // read back after the scene is gone.
                f.World.Services.Store = SqliteStore.Open(saveDir);
                f.game.gameSettings!.hairColors.Add(new Vector4(0.4f, 0.2f, 0.1f, 1f));
                f.pooler.pools.Add(new ObjectPooler.Pool { tag = PoolTags.Customer, size = 2, poolObject = new Template("customer", Salon.CustomerScene.BuildCustomer) });
            },
            level: root =>
            {
                var floor = root.CreateChild("Floor");
                floor.Add<NavWalkable>().Size = new Vector3(20, 0.1f, 20);
                surface = floor.Add<NavSurface>();
                floor.Add<WalkableSurfaceManager>();

                var shelf = Volume(root, "Shelf", SceneTags.StuffCollectSpot, _shelfAt, new Vector3(1.5f, 2, 1.5f));
                shelf.Add<StuffCollectSpot>().collectImage = UiBuild.Image(shelf, "Fill", Vector2.Zero, new Vector2(100, 100), Vector4.One);

                // Two stations, the same number as the carrying capacity set below.
                foreach (var x in new[] { -4f, 0f })
                    stations.Add(Station(root, new Vector3(x, 0, 1)));

                var deskObject = Volume(root, "Desk", SceneTags.CheckoutSpot, _deskAt, new Vector3(3, 2, 1.5f));
                desk = deskObject.Add<CheckoutSpot>();
                desk.chargePerCustomer = Charge;
                // The two places lie at x = -0.6 and 0.6, symmetric about the desk.
                for (int i = 0; i < 2; i++)
                    desk.paymentSpots.Add(new CheckoutSpot.PaymentSpot { position = new Vector3(i * 1.2f - 0.6f, -1, 1.5f) });
                for (int i = 0; i < 8; i++)
                    desk.moneyPoints.Add(new CheckoutSpot.MoneyPoint { localPosition = new Vector3(-1f + i * 0.25f, 0.2f, 0f) });

                var hire = root.CreateChild("CashierHire");
                hire.Tag = SceneTags.Cashier;
                hire.Position = new Vector3(8, 0, -8);
                hire.Add<Cashier>();

                var spawnerObject = root.CreateChild("Spawner");
                spawnerObject.Position = new Vector3(0, 0, -8);
                var spawner = spawnerObject.Add<CustomerSpawner>();
                // A short interval, so a customer turns up well within the 40 s allowed below.
                spawner.minInterval = 0.5f;
                spawner.maxInterval = 1f;

                var unlock = root.CreateChild("Unlock");
                var spotObject = Volume(unlock, "Placeholder", SceneTags.EmptySpot, _spotAt, new Vector3(1.5f, 2, 1.5f));
                var spot = spotObject.Add<EmptySpot>();
                spot.price = Price;
                spot.prefsKey = "spot.loop.room";
                var roomObject = unlock.CreateChild("Room");
                // The room covers z from 11 to 17, beyond the floor's edge at z = 10.
                roomObject.Position = new Vector3(0, 0, 14);
                roomObject.Add<NavWalkable>().Size = new Vector3(6, 0.1f, 6);
                room = roomObject.Add<Room>();
            });

        var world = scene.World;
        world.InputSource = scene.input;
        // With room for two, one visit to the shelf supplies both stations and the carrier ends up
        // empty.
        scene.carrier.capacity = 2;
        scene.Host.Step();
        LevelManager.StartLevel();

        WalkTo(scene, _shelfAt);
        StepUntil(scene, () => scene.carrier.Stuffs.Count == 2, 5f);
        foreach (var station in stations)
        {
            WalkTo(scene, station.deployArea!.Position);
            StepUntil(scene, () => station.stuffs!.ActiveSelf, 2f);
        }
        Assert.Empty(scene.carrier.Stuffs);

        // A customer is sent, served for five seconds and stands at the desk.
        WalkTo(scene, new Vector3(6, 1, -4));
        // Either sign will do: money already lies on the desk, or a customer is standing near it.
        StepUntil(scene, () => desk!.TotalMoneyAmount > 0 || HasWaitingCustomer(world), 40f);
        WalkTo(scene, _deskAt);
        StepUntil(scene, () => scene.wallet.CurrentMoney >= Charge, 5f);
        // The wait above ends at the first full charge; this extra second gives a second payment
        // time to finish before exact totals are compared.
        scene.Host.StepSeconds(1f);
        int served = world.Get<SalonTally>().CustomersServed;
        Assert.InRange(served, 1, 2);
        Assert.Equal(Charge * served, scene.wallet.CurrentMoney);
        // The store already agrees with the wallet while the scene is still running.
        Assert.Equal(Charge * served, scene.StoredMoney);

        // Read before the purchase, so that the later check for one more proves a single rebuild.
        int bakes = surface!.Version;
        WalkTo(scene, _spotAt);
        StepUntil(scene, () => scene.Store.GetInt("spot.loop.room") == 1, 3f);
        Assert.Equal(Charge * served - Price, scene.wallet.CurrentMoney);
        // Gives the room time to grow to its full scale, which is compared exactly below.
        scene.Host.StepSeconds(0.5f);
        Assert.True(room!.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.One, room.SceneObject.LocalScale);
        Assert.Equal(bakes + 1, surface.Version);
        // Exceptions thrown in behaviours are counted by the world, so the test has to look at the
        // count itself.
        Assert.Equal(0, world.BehaviourExceptionCount);
        return served;
    }

    /// <summary>
    /// The distance includes height: for a customer at floor level, 1 below the desk point, the
    /// limit of 3 leaves about 2.8 horizontally.
    /// </summary>
    private static bool HasWaitingCustomer(World world) =>
        world.FindAll<Customer>().Any(c => Vector3.Distance(c.SceneObject.Position, _deskAt) < 3f);

    private static SceneObject Volume(SceneObject parent, string name, string tag, Vector3 position, Vector3 size)
    {
        var obj = parent.CreateChild(name);
        obj.Tag = tag;
        obj.Position = position;
        var box = obj.Add<BoxShape>();
        box.Size = size;
        box.IsTrigger = true;
        return obj;
    }

    private static StuffDeploySpot Station(SceneObject root, Vector3 position)
    {
        var obj = root.CreateChild("Station");
        obj.Position = position;
        var station = obj.Add<HairCutSet>();
        station.deployPosition = new Vector3(0, 0.8f, 0);
        station.customerPosition = new Vector3(0, 0, 1f);
        // With one entry in each list, the hair before and after the cut does not depend on which
        // entry is picked.
        station.hairData = new StuffDeploySpot.HairData { initialHairTypes = [HairType.Messy1], finalHairTypes = [HairType.Wavy] };
        station.stuffs = obj.CreateChild("Supplies");
        // Starts hidden, because the round takes the supplies turning active as the sign that the
        // station was filled.
        station.stuffs.SetActive(false);
        // Volume sets a world position, so the station's own position has to be added: the station
        // at (-4, 0, 1) gets its zone at (-4, 1, 1).
        var area = Volume(obj, "DropZone", SceneTags.StuffDeploySpot, position + new Vector3(0, 1, 0), new Vector3(1.2f, 2, 1.2f));
        area.Add<DeployArea>();
        station.deployArea = area;
        station.useFx = obj.CreateChild("Fx").Add<ParticleEffect>();
        return station;
    }

    /// <summary>Walks the player with the arrow keys, as a player would, until it stands at the point.</summary>
    private static void WalkTo(PlayerScene scene, Vector3 target)
    {
        var input = scene.input;
        float limit = scene.World.Clock.FrameTime + 15f;
        while (true)
        {
            var d = target - scene.player.Position;
            // Height is left out, since the targets are the centres of volumes and not points on
            // the floor.
            if (new Vector2(d.X, d.Z).Length() < 0.25f)
                break;
            if (scene.World.Clock.FrameTime > limit)
                throw new Xunit.Sdk.XunitException($"The player did not reach {target}; it stands at {scene.player.Position}.");
            // An axis within 0.1 of the target presses no key. With both axes that close the
            // distance is at most 0.14, below the 0.25 that ends the loop, so the player is never
            // left short with no key down.
            input.SetKey(Key.Up, d.Z > 0.1f);
            input.SetKey(Key.Down, d.Z < -0.1f);
            input.SetKey(Key.Right, d.X > 0.1f);
            input.SetKey(Key.Left, d.X < -0.1f);
            scene.Host.Step(1f / 60f);
        }
        // The extra frame lets the game see the released keys before the caller goes on.
        input.ReleaseAllKeys();
        scene.Host.Step(1f / 60f);
    }

    /// <summary>
    /// The condition is tested before the first step and again before the time limit, so one that
    /// already holds costs no frame and one met on the last frame still counts.
    /// </summary>
    private static void StepUntil(PlayerScene scene, Func<bool> condition, float maxSeconds)
    {
        float limit = scene.World.Clock.FrameTime + maxSeconds;
        while (!condition())
        {
            if (scene.World.Clock.FrameTime > limit)
                throw new Xunit.Sdk.XunitException($"Condition not met within {maxSeconds} s of game time.");
            scene.Host.Step(1f / 60f);
        }
    }
}

/*
 * Follows customers along their whole road: sent by the spawner, served at a station, paying at
 * the desk, walking back to the exit and returning to the pool. Most tests call
 * LevelManager.StartLevel and then use StepUntil to run the salon frame by frame to the next
 * turning point, reading the state of customer, station and desk there. The others place customers
 * at the exit by hand or reset the pools to check how leaving is counted. The scene's spawnTimes
 * and deactivationTimes show how often a customer was sent out and given back.
 */
using System.Numerics;
using Calendra.Engine;
using Quillory;
using Quillory.Manager;

namespace Calendra.Game.Tests.Salon;

public class CustomerRoadTests
{
    [Fact]
    public void Road_SpawnWalkServePayLeave_WithoutCashierTheCustomerWaitsForThePlayer()
    {
        using var scene = new CustomerScene();
        var station = scene.Stations[0];
        var desk = scene.Desk;
        LevelManager.StartLevel();

        scene.StepUntil(() => scene.LiveCustomers.Count == 1);
        var customer = scene.LiveCustomers[0];
        Assert.Single(scene.spawnTimes);
        Assert.Same(station, customer.TargetSpot);
        Assert.True(Rotations.Angle(Rotations.FromEuler(0, 180, 0), customer.SceneObject.Rotation) < 30f);
        Assert.Equal([HairType.Messy1], customer.ShownHairs());
        var body = Assert.Single(customer.ShownBodies());
        // BuildCustomer sets headMaterialIndex to 1, so material 1 takes the hair colour and
        // material 0 has to stay white. The hair meshes are coloured whether shown or hidden, so a
        // later change of style keeps the colour.
        Assert.Equal(CustomerScene.HairColor, body.SceneObject.Get<MeshRenderer>()!.GetMaterial(1).Color);
        Assert.Equal(Vector4.One, body.SceneObject.Get<MeshRenderer>()!.GetMaterial(0).Color);
        Assert.All(customer.hairs, h => Assert.Equal(CustomerScene.HairColor, h.SceneObject.Get<MeshRenderer>()!.Material.Color));
        Assert.True(customer.dirt!.ActiveSelf);
        Assert.True(customer.Agent().Enabled);

        // Served: the station's pose, its effect, the slide onto the seat in 0.1 s.
        float served = scene.StepUntil(() => customer.Triggered("HairCut"));
        Assert.False(customer.Agent().Enabled);
        Assert.True(station.useFx!.IsEmitting);
        // Waits 0.15 s so that the 0.1 s slide is surely over before the position is compared.
        scene.host.StepSeconds(0.15f);
        Assert.True(Vector3.Distance(station.CustomerPosition, customer.SceneObject.Position) < 1e-3f);
        Assert.Equal([HairType.Messy1], customer.ShownHairs());

        // The target spot is let go in the step the cut ends, which makes it the mark for the end
        // of service.
        float done = scene.StepUntil(() => customer.TargetSpot is null);
        // Both times are read at frame ends, so the 5 s service can appear a little long; 0.04 s
        // allows just over two frames of 1/60 s.
        Assert.InRange(done - served, 5f - 0.001f, 5f + 0.04f);
        Assert.Equal([HairType.Curly], customer.ShownHairs());
        Assert.False(customer.dirt.ActiveSelf);
        Assert.True(customer.hairChangeFx!.IsPlaying);
        Assert.False(station.useFx.IsEmitting);
        Assert.True(station.deployArea!.ActiveSelf);
        Assert.False(station.stuffs!.ActiveSelf);
        // The desk slot is reserved as soon as the cut ends, before the walk. Until the customer
        // gets there it is the slot's holder and not yet its owner.
        Assert.Same(customer, desk.paymentSpots[0].holder);
        Assert.True(customer.Triggered("Walk"));
        Assert.True(customer.Agent().Enabled);

        scene.StepUntil(() => desk.paymentSpots[0].owner == customer);
        Assert.True(customer.Triggered("Idle"));
        Assert.False(customer.Agent().Enabled);
        Assert.True(scene.tutorials[HintNumbers.Desk].SceneObject.ActiveSelf);
        // The agent stops within 0.1 of its goal, so the customer need not stand exactly on the
        // slot; 0.2 leaves room for that.
        Assert.True(Vector3.Distance(desk.SceneObject.TransformPoint(desk.paymentSpots[0].position), customer.SceneObject.Position) < 0.2f);

        // Nobody charges it until the player comes, however long it waits.
        scene.host.StepSeconds(4f);
        Assert.Same(customer, desk.paymentSpots[0].owner);
        Assert.False(customer.Triggered("Payment"));
        Assert.Equal(0, desk.TotalMoneyAmount);

        // This call plays the part of the player coming to collect. It charges the waiting
        // customer and pays 10 at once, with no landed pile to report.
        var landed = desk.GetPayments(out int amount);
        Assert.Empty(landed);
        Assert.Equal(10, amount);
        Assert.False(scene.tutorials[HintNumbers.Desk].SceneObject.ActiveSelf);
        Assert.True(customer.Triggered("Payment"));
        Assert.Null(desk.paymentSpots[0].owner);
        Assert.Null(desk.paymentSpots[0].holder);

        // The customer stands still while paying: its agent is still off 0.45 s after the charge
        // and on again at 0.55 s, now heading for the spawner, which is also the exit.
        scene.host.StepSeconds(0.45f);
        Assert.False(customer.Agent().Enabled);
        scene.host.StepSeconds(0.1f);
        Assert.True(customer.Agent().Enabled);
        Assert.Equal(CustomerScene.SpawnerPosition, customer.Agent().Destination);

        // The piles of money already collected do not stay on the counter: nothing is left to take.
        var piles = desk.GetPayments(out amount);
        Assert.Empty(piles);
        Assert.Equal(0, amount);
        Assert.False(desk.HasLandedPiles);

        scene.StepUntil(() => !customer.SceneObject.ActiveSelf);
        Assert.Single(scene.deactivationTimes);
        Assert.Same(scene.pooler.SceneObject, customer.SceneObject.Parent);
        Assert.Equal(0, scene.Spawner.ActiveCustomerCount);
        // Still one spawn: the station was emptied by the service and nobody has filled it again,
        // so the spawner has nowhere to send another customer.
        Assert.Single(scene.spawnTimes);
    }

    [Fact]
    public void Road_WithCashier_ChargedTheStepItArrivesAndPaymentComesBeforeIdle()
    {
        using var scene = new CustomerScene(cashierHired: true);
        LevelManager.StartLevel();
        scene.StepUntil(() => scene.LiveCustomers.Count == 1);
        var customer = scene.LiveCustomers[0];
        // The charge happens inside the arrival, so by the end of the step that sets Payment, Idle
        // must be set too and the slot already free.
        scene.StepUntil(() => customer.Triggered("Payment"));
        Assert.True(customer.Triggered("Idle"));
        Assert.Null(scene.Desk.paymentSpots[0].holder);
        Assert.Equal(10, scene.Desk.TotalMoneyAmount);
        Assert.True(scene.tutorials[HintNumbers.Desk].SceneObject.ActiveSelf);
        scene.StepUntil(() => !customer.SceneObject.ActiveSelf);
        Assert.Single(scene.deactivationTimes);
        Assert.Equal(0, scene.Spawner.ActiveCustomerCount);
    }

    [Fact]
    public void Road_FiveCustomersHeadingHomeAtOnce_AllLeaveTheSalon()
    {
        // Customers finishing together crowd the way out; each keeps the others a body's width
        // away, so none reaches the exact exit point, and a spawner waiting for a free copy
        // would wait for good. Reaching the crowd at the exit counts as gone.
        using var scene = new CustomerScene(configure: s => s.customerPoolSize = 5);
        var customers = new List<Customer>();
        for (int i = 0; i < 5; i++)
        {
            float angle = i * MathF.Tau / 5f;
            // The five stand 72 degrees apart on a circle of radius 3 around the exit, the first
            // at (3, 0, -8). The lowest z is about -10.9, still on the floor, which ends at -12.
            var at = CustomerScene.SpawnerPosition + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 3f;
            var customer = CustomerScene.Spawn(scene);
            customer.SceneObject.Position = at;
            customers.Add(customer);
        }
        // A second loop, so that everyone is in place before the first sets off and they all reach
        // the exit together.
        foreach (var customer in customers)
            customer.Checkout();
        scene.StepUntil(() => customers.All(c => !c.SceneObject.ActiveSelf), maxSeconds: 15f);
        Assert.Equal(5, scene.deactivationTimes.Count);
    }

    [Fact]
    public void EmptyInitialList_LogsAndKeepsOldLooksButIsServedAndPays()
    {
        // An empty initial list is not the same as leaving it out: the layout's default of Messy1
        // replaces null but not an empty list.
        using var scene = new CustomerScene(cashierHired: true, s => s.stations = [new(new Vector3(-4, 0, 2), dirty: false, initial: [], final: [HairType.Wavy])]);
        // Capture has to begin before the level starts, because the error is logged when the
        // customer is sent out.
        using var log = Log.Capture();
        LevelManager.StartLevel();
        scene.StepUntil(() => scene.LiveCustomers.Count == 1);
        var customer = scene.LiveCustomers[0];
        Assert.Contains("InitHair is null!", log.Errors);
        // Pooled copies are built with their hair and bodies hidden, so keeping the old looks
        // means that nothing is shown. The final looks do not depend on the initial ones and still
        // apply.
        Assert.Empty(customer.ShownHairs());
        Assert.Empty(customer.ShownBodies());
        scene.StepUntil(() => customer.TargetSpot is null, 15f);
        Assert.Equal([HairType.Wavy], customer.ShownHairs());
        scene.StepUntil(() => !customer.SceneObject.ActiveSelf);
        Assert.Equal(10, scene.Desk.TotalMoneyAmount);
    }

    [Fact]
    public void EmptyFinalList_StaysDirtyIntoThePoolAndIsStillDirtyWhenNextSent()
    {
        using var scene = new CustomerScene(cashierHired: true, s =>
        {
            // A pool of one guarantees that the next customer sent is this same copy, so whatever
            // it carried into the pool can be seen again.
            s.customerPoolSize = 1;
            s.stations = [new(new Vector3(-4, 0, 2), dirty: true, final: [])];
        });
        LevelManager.StartLevel();
        scene.StepUntil(() => scene.LiveCustomers.Count == 1);
        var customer = scene.LiveCustomers[0];
        scene.StepUntil(() => customer.TargetSpot is null, 15f);
        // With no final style to pick, the whole change is skipped: hair, washing and effect. The
        // customer still leaves the station and pays.
        Assert.Equal([HairType.Messy1], customer.ShownHairs());
        Assert.True(customer.dirt!.ActiveSelf);
        Assert.False(customer.hairChangeFx!.IsPlaying);
        scene.StepUntil(() => !customer.SceneObject.ActiveSelf);
        Assert.True(customer.dirt.ActiveSelf);

        // Sent to a clean station, the old dirt is not washed off by the initial looks.
        var clean = scene.Stations[0];
        clean.hairData = new StuffDeploySpot.HairData { isDirty = false, initialHairTypes = [HairType.Straight1] };
        // Filling the station makes it available again; the new hair data has to be in place
        // first, since the next customer takes its looks from it.
        clean.Fill();
        scene.StepUntil(() => scene.LiveCustomers.Count == 1);
        Assert.Same(customer, scene.LiveCustomers[0]);
        Assert.True(customer.dirt.ActiveSelf);
        Assert.Equal([HairType.Straight1], customer.ShownHairs());
    }

    [Fact]
    public void PoolReset_EveryCustomerAnnouncesItsGiveBackOnceInUseOrNot()
    {
        using var scene = new CustomerScene(configure: s => s.customerPoolSize = 3);
        LevelManager.StartLevel();
        scene.StepUntil(() => scene.LiveCustomers.Count == 1);
        scene.pooler.ResetPools();
        Assert.Equal(3, scene.deactivationTimes.Count);
        Assert.Empty(scene.LiveCustomers);
        // The count drops once for each give-back, used or not: one customer was out and three are
        // given back, so 1 - 3 = -2.
        Assert.Equal(-2, scene.Spawner.ActiveCustomerCount);
    }
}

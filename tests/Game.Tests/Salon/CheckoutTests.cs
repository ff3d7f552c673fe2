/*
 * Checks how the checkout desk hands out waiting slots, charges customers and lays money piles on
 * its counter, with and without a cashier. Each test builds its own CustomerScene, whose configure
 * callback sets slot, point and pool counts before anything is created, and customers are placed
 * at the desk without walking. On payment spots and money points alike, holder marks a reservation
 * and owner an arrival: a customer standing at its slot, or a pile landed on its point. Charging
 * books the money at once and sends piles flying, so tests step the host past the landing before
 * looking at owners.
 */
using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.Game.Tests.Salon;

public class CheckoutTests
{
    // Customers straight from the pool, standing at their slot as if they had walked there.
    private static Customer Arrive(CustomerScene scene)
    {
        var customer = CustomerScene.Spawn(scene);
        // Reserving comes first because it makes the customer the slot's holder and yields the
        // world position; AddCustomer then makes it the owner. With a cashier on show, AddCustomer
        // also charges at once, so the slot is already empty when this returns.
        customer.SceneObject.Position = scene.Desk.ReserveCustomerSlot(customer);
        scene.Desk.AddCustomer(customer);
        return customer;
    }

    /// <summary>
    /// The selector chooses between piles in flight (holder) and landed ones (owner). Points
    /// without a pile drop out, so the size of the result is the number of points filled.
    /// </summary>
    private static List<Money> PilesOnPoints(CheckoutSpot desk, Func<CheckoutSpot.MoneyPoint, Money?> pick) =>
        desk.moneyPoints.Select(pick).Where(m => m is not null).Select(m => m!).ToList();

    [Fact]
    public void Slots_AreHandedOutFirstFreeInListOrderThroughTheDesksPlacement()
    {
        // Four pooled customers are needed: three fill the slots and the fourth takes the one that
        // is freed later.
        using var scene = new CustomerScene(configure: s => { s.paymentSlots = 3; s.customerPoolSize = 4; });
        var desk = scene.Desk;
        desk.SceneObject.Rotation = Rotations.FromEuler(0, 90, 0);
        desk.SceneObject.LocalScale = new Vector3(2);
        var customers = Enumerable.Range(0, 3).Select(_ => CustomerScene.Spawn(scene)).ToList();
        var points = customers.Select(desk.ReserveCustomerSlot).ToList();
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(customers[i], desk.paymentSpots[i].holder);
            Assert.Null(desk.paymentSpots[i].owner);
            Assert.True(Vector3.Distance(desk.SceneObject.TransformPoint(desk.paymentSpots[i].Position), points[i]) < 1e-4f);
        }
        // Slot 0 lies at local (0, 0, -1.5). Scale 2 makes that (0, 0, -3) and the quarter turn
        // about Y swings it to (-3, 0, 0), so the expected point is world (1, 0, 4).
        Assert.True(Vector3.Distance(CustomerScene.DeskPosition + new Vector3(-3, 0, 0), points[0]) < 1e-4f);

        // Customers 1 and 2 have reserved but not arrived, so the charge frees slot 0 and leaves
        // their reservations alone. The late customer must then get slot 0, the first free one in
        // list order.
        desk.AddCustomer(customers[0]);
        desk.Charge();
        Assert.Null(desk.paymentSpots[0].holder);

        var late = CustomerScene.Spawn(scene);
        Assert.Equal(points[0], desk.ReserveCustomerSlot(late));
        Assert.Same(late, desk.paymentSpots[0].holder);
        Assert.Same(customers[1], desk.paymentSpots[1].holder);
    }

    [Fact]
    public void WithoutCashier_ArrivalWaits_CollectionChargesAndCountsAtOnce_AndItsPilesDoNotStayOnTheCounter()
    {
        using var scene = new CustomerScene();
        var desk = scene.Desk;
        var customer = Arrive(scene);
        Assert.Same(customer, desk.paymentSpots[0].owner);
        Assert.True(scene.tutorials[HintNumbers.Desk].SceneObject.ActiveSelf);
        // Waiting alone must not trigger a charge; if it did, piles would show up as holders on
        // the points.
        scene.host.StepSeconds(2f);
        Assert.All(desk.moneyPoints, p => Assert.Null(p.holder));

        // Read before collecting, because the piles start from this position and are compared with
        // it before any step has moved them.
        var from = customer.PaymentPos;
        // GetPayments charges whoever is waiting and pays out in the same call: 10 for one
        // customer, leaving a total of 0. The list names landed piles, and none has landed yet, so
        // it is empty although money was paid.
        var positions = desk.GetPayments(out int amount);
        Assert.Empty(positions);
        Assert.Equal(10, amount);
        Assert.Equal(0, desk.TotalMoneyAmount);
        Assert.False(scene.tutorials[HintNumbers.Desk].SceneObject.ActiveSelf);
        var flying = PilesOnPoints(desk, p => p.holder);
        Assert.Equal(5, flying.Count);
        Assert.All(desk.moneyPoints.Take(5), p => Assert.Null(p.owner));
        Assert.All(flying, m => Assert.Same(desk.SceneObject, m.SceneObject.Parent));
        Assert.All(flying, m => Assert.True(Vector3.Distance(from, m.SceneObject.Position) < 1e-4f));

        // Their money is collected and nobody stands at the desk: landing, they go back to the pool,
        // so the counter shows only what the desk still holds (nothing).
        scene.host.StepSeconds(0.55f);
        Assert.False(desk.HasLandedPiles);
        Assert.All(flying, m => Assert.False(m.SceneObject.ActiveSelf));

        // A second collection must not pay the same 10 again, and no point may go on referring to
        // a pile that is back in the pool.
        positions = desk.GetPayments(out amount);
        Assert.Equal(0, amount);
        Assert.Empty(positions);
        Assert.All(desk.moneyPoints, p => { Assert.Null(p.owner); Assert.Null(p.holder); });
    }

    [Fact]
    public void TwoWaiting_EightPoints_SecondCustomerWrapsOntoItsOwnPileIndices()
    {
        using var scene = new CustomerScene();
        var desk = scene.Desk;
        Arrive(scene);
        Arrive(scene);
        // Each customer sends five piles. The first takes points 0 to 4; the second takes 5, 6 and
        // 7, then runs past the end and falls back to its own pile indices 3 and 4. Those two
        // points change holder in mid-flight, so ten piles leave eight distinct holders.
        desk.Charge();
        Assert.Equal(20, desk.TotalMoneyAmount);
        var holders = PilesOnPoints(desk, p => p.holder);
        Assert.Equal(8, holders.Distinct().Count());

        scene.host.StepSeconds(0.55f);
        Assert.All(desk.moneyPoints, p => Assert.NotNull(p.owner));
        var owners = desk.moneyPoints.Select(p => p.owner!).ToList();
        // Ten piles flew, eight are referenced: the first customer's piles for points 3 and 4 lost
        // their points on the way and went back to the pool as they landed, so the counter shows
        // what the desk holds and nothing more.
        var live = scene.World.FindAll<Money>();
        // FindAll leaves out inactive copies: the pool owns 20 piles, yet eight are expected here.
        Assert.Equal(8, live.Count);
        Assert.Empty(live.Except(owners));

        // The list counts piles while the amount counts money, so eight positions still stand for
        // the full 20, including the share of the two piles that went back.
        var positions = desk.GetPayments(out int amount);
        Assert.Equal(8, positions.Count);
        Assert.Equal(20, amount);
        // Once collected, the counter is bare.
        Assert.Empty(scene.World.FindAll<Money>());
    }

    [Fact]
    public void NewCharge_TakesBackALandedPileFromAnOccupiedPoint()
    {
        // With five points, the second customer's piles would sit at 5 to 9, so all five fall back
        // to 0 to 4, each onto a landed pile.
        using var scene = new CustomerScene(configure: s => s.moneyPoints = 5);
        var desk = scene.Desk;
        Arrive(scene);
        desk.Charge();
        scene.host.StepSeconds(0.55f);
        var first = desk.moneyPoints.Select(p => p.owner!).ToList();

        Arrive(scene);
        desk.Charge();
        // The old piles go back during the charge itself, before any step, so the points have no
        // owner until the new piles land. The money does not go with them: the total still ends at
        // 20.
        Assert.All(first, m => Assert.False(m.SceneObject.ActiveSelf));
        Assert.All(desk.moneyPoints, p => Assert.Null(p.owner));
        scene.host.StepSeconds(0.55f);
        Assert.All(desk.moneyPoints, p => Assert.NotNull(p.owner));
        Assert.Equal(20, desk.TotalMoneyAmount);
    }

    [Fact]
    public void CashierHiredInAnEarlierRun_FigureShownAndHireSpotHiddenFromCreation_ArrivalsChargedAtOnce()
    {
        // The hired flag is in the store before the level exists, so the desk and the hire spot
        // have to pick it up on creation, without a call to HireCashier.
        using var scene = new CustomerScene(cashierHired: true);
        var desk = scene.Desk;
        Assert.True(desk.cashier!.ActiveInHierarchy);
        Assert.NotNull(scene.Level.Cashier);
        Assert.False(scene.Level.Cashier!.SceneObject.ActiveSelf);

        var a = Arrive(scene);
        Assert.Null(desk.paymentSpots[0].owner);
        Assert.Equal(10, desk.TotalMoneyAmount);
        Assert.True(a.Triggered("Payment"));
        Assert.True(scene.tutorials[HintNumbers.Desk].SceneObject.ActiveSelf);
        Arrive(scene);
        // Both charges happened with no step between them, so a single wait lands both sets of
        // piles.
        scene.host.StepSeconds(0.55f);

        var positions = desk.GetPayments(out int amount);
        Assert.Equal(20, amount);
        Assert.Equal(8, positions.Count);
    }

    [Fact]
    public void Hire_HidesTheSpotAndShowsTheFigure_LaterArrivalsAreChargedAtOnce()
    {
        using var scene = new CustomerScene();
        var desk = scene.Desk;
        Assert.False(desk.cashier!.ActiveSelf);
        Assert.True(scene.Level.Cashier!.SceneObject.ActiveSelf);
        var waiting = Arrive(scene);
        Assert.Equal(0, desk.TotalMoneyAmount);

        scene.Level.Cashier.Hire();
        desk.HireCashier();
        Assert.False(scene.Level.Cashier.SceneObject.ActiveSelf);
        Assert.True(desk.cashier.ActiveSelf);
        // Hiring charges nobody by itself; the next arrival charges everyone waiting.
        Assert.False(waiting.Triggered("Payment"));
        // An arrival charges the whole queue and not just itself: 10 for the customer waiting
        // since before the hire plus 10 for the newcomer gives 20.
        var next = Arrive(scene);
        Assert.True(waiting.Triggered("Payment"));
        Assert.True(next.Triggered("Payment"));
        Assert.Equal(20, desk.TotalMoneyAmount);
    }

    [Fact]
    public void CashierFigureUnderAHiddenParent_CountsAsNotHired()
    {
        using var scene = new CustomerScene();
        var desk = scene.Desk;
        var stand = desk.SceneObject.CreateChild("Stand");
        stand.SetActive(false);
        // The figure's own flag is on while its parent is off, so it is inactive in the hierarchy.
        // The desk must go by that: judging by ActiveSelf would charge the arrival and make the
        // total 10.
        desk.cashier!.SetParent(stand);
        desk.cashier.SetActive(true);
        Arrive(scene);
        Assert.Equal(0, desk.TotalMoneyAmount);
    }

    [Fact]
    public void EmptyDesk_CollectionReturnsNothing()
    {
        using var scene = new CustomerScene();
        var positions = scene.Desk.GetPayments(out int amount);
        Assert.Empty(positions);
        Assert.Equal(0, amount);
    }

    [Fact]
    public void PilesOnAScaledDesk_KeepTheirWorldSize()
    {
        using var scene = new CustomerScene();
        scene.Desk.SceneObject.LocalScale = new Vector3(2f);
        Arrive(scene);
        scene.Desk.Charge();
        scene.host.StepSeconds(1f);
        var piles = PilesOnPoints(scene.Desk, p => p.owner);
        Assert.Equal(CheckoutSpot.PilesPerCustomer, piles.Count);
        Assert.All(piles, pile =>
        {
            Assert.Same(scene.Desk.SceneObject, pile.SceneObject.Parent);
            // The piles are children of a desk scaled by 2, so a world scale of 1 means their
            // local scale has been brought down to 0.5.
            Assert.True(Vector3.Distance(Vector3.One, pile.SceneObject.LossyScale) < 1e-4f, $"world scale {pile.SceneObject.LossyScale}");
        });
    }

    [Fact]
    public void MoneyPointClear_WithAPileStillInFlight_KeepsThePoint()
    {
        using var scene = new CustomerScene();
        Arrive(scene);
        scene.Desk.Charge();
        var point = scene.Desk.moneyPoints[0];
        // No step has run since the charge, so the pile is still in the air and its point has a
        // holder but no owner. Clear must leave that reservation alone, since the pile still needs
        // a point to land on.
        var pile = point.holder!;
        point.Clear();
        Assert.Same(pile, point.holder);
        Assert.True(pile.SceneObject.ActiveSelf);
    }

    [Fact]
    public void MissingMoneyPool_ChargesTheCustomerWithoutPiles()
    {
        using var scene = new CustomerScene(configure: s => s.moneyPool = false);
        // Capture starts once the scene is built, so the count covers the charge alone: one error
        // for each of the customer's five piles. The amount and the Payment trigger must not
        // depend on the piles.
        using var log = Log.Capture();
        var customer = Arrive(scene);
        scene.Desk.GetPayments(out int amount);
        Assert.Equal(10, amount);
        Assert.True(customer.Triggered("Payment"));
        Assert.All(scene.Desk.moneyPoints, p => Assert.Null(p.holder));
        Assert.Equal(5, log.Errors.Count(e => e == "Check the tag!: money"));
    }

    [Fact]
    public void Level_FindsItsDeskSpawnerAndHireSpotAtCreation()
    {
        using var scene = new CustomerScene();
        var level = scene.Level;
        Assert.Same(scene.World.FindFirst<CheckoutSpot>(), level.CheckoutSpot);
        Assert.Same(scene.World.FindFirst<CustomerSpawner>(), level.CustomerSpawner);
        Assert.NotNull(level.Cashier);
        Assert.Same(LevelManager.CurrentLevel, level);
    }
}

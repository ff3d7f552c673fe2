/*
 * Checks how the player collects supplies, carries them as a stack and sets them down at stations,
 * along with the carrying pose, hints, haptics and floor panels that follow from it. Each test
 * builds a PlayerScene, adds trigger volumes, steps once, and then jumps the player into a volume
 * with MovePlayer, whose fixed step reports the contact. After that only simulated time passes.
 * The scene's carrier holds three supplies and needs one second for each unless a test changes
 * that, so a wait of 3.1 seconds means a full stack plus a small margin.
 */
using System.Numerics;
using Calendra.Engine;
using Calendra.Player;
using Quillory.Manager;

namespace Calendra.Game.Tests.Player;

public class SupplyCarryingTests
{
    /// <summary>
    /// The player's starting point, outside the volumes the tests place, so moving here means
    /// leaving whichever one the player stood in.
    /// </summary>
    private static readonly Vector3 _away = new(0, 1, 0);
    private static readonly Vector3 _collectAt = new(5, 1, 0);

    private static float Fill(StuffCollectSpot spot) => spot.CollectImage!.FillAmount;

    /// <summary>
    /// Layer 1 is the "Carry" layer, which PlayerScene adds on top of the base layer.
    /// </summary>
    private static float CarryWeight(PlayerScene s) => s.animator.GetLayerWeight(1);

    [Fact]
    public void CollectPoint_PicksOneUpPerDuration_UntilFull_ThenStopsWithTheFillAtZero()
    {
        using var s = new PlayerScene();
        var spot = s.CollectPoint(_collectAt);
        s.Host.Step();
        s.MovePlayer(_collectAt);

        // At 0.9 of the 1 second the image is partly filled and nothing has been handed over. The
        // next 0.2 seconds pass the one-second mark, and by 3.1 seconds three supplies are in
        // hand.
        s.Host.StepSeconds(0.9f);
        Assert.Empty(s.carrier.Stuffs);
        Assert.InRange(Fill(spot), 0.5f, 1f);
        s.Host.StepSeconds(0.2f);
        Assert.Single(s.carrier.Stuffs);
        s.Host.StepSeconds(2f);
        Assert.Equal(3, s.carrier.Stuffs.Count);
        Assert.Equal(0f, Fill(spot));
        // No running tween on the image shows that the loop has ended and is not filling towards a
        // fourth supply.
        Assert.False(s.World.Tweens.IsTweening(spot.CollectImage!));

        s.Host.StepSeconds(2f);
        Assert.Equal(3, s.carrier.Stuffs.Count);
        // One medium impact for each pick-up, and none for the two idle seconds spent at the full
        // stack.
        Assert.Equal(3, s.Haptics.Played.Count(p => p == HapticPreset.MediumImpact));
    }

    [Fact]
    public void LeavingHalfway_CancelsThatSupplyAndResetsTheFill()
    {
        using var s = new PlayerScene();
        var spot = s.CollectPoint(_collectAt);
        s.Host.Step();
        s.MovePlayer(_collectAt);
        s.Host.StepSeconds(0.5f);
        Assert.True(Fill(spot) > 0f);

        s.MovePlayer(_away);
        Assert.Equal(0f, Fill(spot));
        // Longer than a whole pick-up, so a countdown that had survived the exit would have
        // delivered a supply by now.
        s.Host.StepSeconds(1.5f);
        Assert.Empty(s.carrier.Stuffs);
        Assert.Equal(0f, Fill(spot));
    }

    [Fact]
    public void AfterADeploy_ReenteringTheCollectPointStartsANewLoop()
    {
        using var s = new PlayerScene();
        var spot = s.CollectPoint(_collectAt);
        var station = s.Station(new Vector3(-5, 0, 0));
        s.Host.Step();
        s.MovePlayer(_collectAt);
        // The stack fills up here, which ends the loop. The put-down below frees one place, and
        // entering the point again has to start the loop afresh.
        s.Host.StepSeconds(3.1f);
        Assert.Equal(3, s.carrier.Stuffs.Count);

        // The drop trigger is centred one unit above the station's origin, so this offset puts the
        // player in its middle.
        s.MovePlayer(station.SceneObject.Position + new Vector3(0, 1, 0));
        Assert.Equal(2, s.carrier.Stuffs.Count);
        s.MovePlayer(_collectAt);
        s.Host.StepSeconds(1.1f);
        Assert.Equal(3, s.carrier.Stuffs.Count);
        Assert.Equal(0f, Fill(spot));
    }

    [Fact]
    public void SuppliesTakenBackByALevelLoad_NoLongerCount()
    {
        using var s = new PlayerScene();
        var spot = s.CollectPoint(_collectAt);
        s.Host.Step();
        s.MovePlayer(_collectAt);
        s.Host.StepSeconds(3.1f);
        s.MovePlayer(_away);
        Assert.Equal(3, s.carrier.Stuffs.Count);

        // The player is standing away from the collect point, so no pick-up is running when the
        // supplies are taken back.
        s.framework.levels.LoadLevel(true);
        s.Host.Step();
        s.MovePlayer(_collectAt);
        s.Host.StepSeconds(0.12f);
        Assert.Equal(0f, CarryWeight(s));
        s.Host.StepSeconds(1f);
        // A new supply arrives only if the three old ones have stopped counting towards the
        // capacity of three; otherwise the carrier would still be full.
        Assert.Single(s.carrier.Stuffs);
        Assert.True(s.carrier.Stuffs[0].SceneObject.ActiveSelf);
        Assert.Equal(1f, CarryWeight(s));
    }

    [Fact]
    public void EmptyHandsAtAStation_FillNothing()
    {
        using var s = new PlayerScene();
        var station = s.Station(new Vector3(-5, 0, 0));
        int filled = 0;
        StuffDeploySpot.OnAllFilled += _ => filled++;
        s.Host.Step();
        s.MovePlayer(station.SceneObject.Position + new Vector3(0, 1, 0));
        s.Host.StepSeconds(0.2f);
        Assert.Equal(0, filled);
        // The marker stays visible while the station still waits for a supply; a successful
        // put-down switches it off.
        Assert.True(station.deployArea!.ActiveSelf);
        Assert.Empty(s.Haptics.Played);
    }

    [Fact]
    public void FourCarried_AStationTakesOnlyTheTopOne_WhichFliesThereAndGoesBackToItsPool()
    {
        // The capacity is raised while the player is still inactive. Four supplies at one second
        // each then explain the wait of 4.1 seconds.
        using var s = new PlayerScene(buildPlayer: (_, p) => p.Get<StuffDistributor>()!.capacity = 4);
        s.CollectPoint(_collectAt);
        var station = s.Station(new Vector3(-5, 0, 0));
        int filled = 0;
        StuffDeploySpot.OnAllFilled += _ => filled++;
        s.Host.Step();
        s.MovePlayer(_collectAt);
        s.Host.StepSeconds(4.1f);
        var carried = s.carrier.Stuffs.ToList();
        Assert.Equal(4, carried.Count);

        s.MovePlayer(station.SceneObject.Position + new Vector3(0, 1, 0));
        // The first three stay in their old order, so the one taken is the last one picked up.
        Assert.Equal(carried.Take(3), s.carrier.Stuffs);
        Assert.Equal(1, filled);
        Assert.False(station.deployArea!.ActiveSelf);
        s.Host.StepSeconds(0.12f);
        // An inactive object is one that has gone back to its pool after the flight; the three
        // still carried stay active.
        Assert.False(carried[3].SceneObject.ActiveSelf);
        Assert.All(carried.Take(3), c => Assert.True(c.SceneObject.ActiveSelf));
        // The player is still in the drop area, and the station must not take a second supply.
        s.Host.StepSeconds(0.5f);
        Assert.Equal(1, filled);
        Assert.Equal(3, s.carrier.Stuffs.Count);
    }

    [Fact]
    public void SupplySetDownBeforeItLanded_NeverReturnsToTheStack()
    {
        using var s = new PlayerScene();
        s.CollectPoint(_collectAt);
        // Close to the collect point, but its trigger starts at Z = 1.75 while the other ends at
        // 0.75, so the player is never in both.
        var station = s.Station(new Vector3(5, 0, 2.5f));
        s.Host.Step();
        s.MovePlayer(_collectAt);
        s.Host.StepSeconds(1.0f);
        // Single fixed steps stop the test right after the supply joins the list, while its flight
        // to the stack has hardly begun.
        while (s.carrier.Stuffs.Count == 0)
            s.Host.StepFixed(1);
        var supply = s.carrier.Stuffs[0];
        s.Host.StepFixed(1);
        s.MovePlayer(station.SceneObject.Position + new Vector3(0, 1, 0));
        Assert.Empty(s.carrier.Stuffs);

        // The pick-up flight would have ended by now; the put-down flight has not.
        s.Host.StepFixed(3);
        Assert.True(supply.SceneObject.ActiveSelf);
        // Had the first flight still been in control, it would have made the supply a child of the
        // stack again.
        Assert.NotSame(s.stack, supply.SceneObject.Parent);
        s.Host.StepSeconds(0.1f);
        Assert.False(supply.SceneObject.ActiveSelf);
    }

    [Fact]
    public void CarryingPose_BlendsInAtTheFirstPickUp_AndOutWhenTheLastIsSetDown()
    {
        using var s = new PlayerScene(buildPlayer: (_, p) => p.Get<StuffDistributor>()!.capacity = 2);
        s.CollectPoint(_collectAt);
        var first = s.Station(new Vector3(-5, 0, 0));
        var second = s.Station(new Vector3(-5, 0, 5));
        s.Host.Step();
        Assert.Equal(0f, CarryWeight(s));
        s.MovePlayer(_collectAt);
        s.Host.StepSeconds(0.98f);
        // Small frames catch the moment of the first pick-up, because the blend is short and must
        // still be running at the next assertion.
        while (s.carrier.Stuffs.Count == 0)
            s.Host.Step(0.02f);
        Assert.True(s.World.Tweens.IsTweening(s.animator));
        s.Host.StepSeconds(0.12f);
        Assert.Equal(1f, CarryWeight(s));
        s.Host.StepSeconds(1f);
        Assert.Equal(2, s.carrier.Stuffs.Count);

        // A station takes one supply, so two are needed to empty a stack of two. After the first
        // the pose must stay at full weight.
        s.MovePlayer(first.SceneObject.Position + new Vector3(0, 1, 0));
        s.Host.StepSeconds(0.2f);
        Assert.Equal(1f, CarryWeight(s));
        s.MovePlayer(second.SceneObject.Position + new Vector3(0, 1, 0));
        s.Host.StepSeconds(0.2f);
        Assert.Equal(0f, CarryWeight(s));
    }

    [Fact]
    public void ThirdSupply_FliesToTwiceTheOffsetAboveTheAnchor_AndRestsThereAsAChild()
    {
        using var s = new PlayerScene();
        s.CollectPoint(_collectAt);
        s.Host.Step();
        s.MovePlayer(_collectAt);
        // Three pick-ups of one second, plus time for the last flight to land.
        s.Host.StepSeconds(3.3f);
        var third = s.carrier.Stuffs[2].SceneObject;
        Assert.Same(s.stack, third.Parent);
        // The third supply has two below it, and 2 times the stack offset of 0.3 is 0.6.
        Assert.Equal(0.6f, third.LocalPosition.Y, 4);
        Assert.Equal(0f, third.LocalPosition.X, 4);
        Assert.Equal(Quaternion.Identity, third.LocalRotation);
        Assert.Equal(s.stack.Position.Y + 0.6f, third.Position.Y, 3);
    }

    [Fact]
    public void PickUpsAndPutDowns_DriveTheFirstTwoHints()
    {
        using var s = new PlayerScene();
        s.CollectPoint(_collectAt);
        var station = s.Station(new Vector3(-5, 0, 0));
        s.Host.Step();
        // The shelf hint shows until the first pick-up, which swaps it for the station arrow; the
        // first put-down hides that one too.
        Assert.True(s.tutorials[HintNumbers.Shelf].SceneObject.ActiveSelf);
        s.MovePlayer(_collectAt);
        s.Host.StepSeconds(1.1f);
        Assert.False(s.tutorials[HintNumbers.Shelf].SceneObject.ActiveSelf);
        Assert.True(s.tutorials[HintNumbers.StationArrow].SceneObject.ActiveSelf);
        s.MovePlayer(station.SceneObject.Position + new Vector3(0, 1, 0));
        Assert.False(s.tutorials[HintNumbers.StationArrow].SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(SceneTags.UpgradeSpot, 0)]
    [InlineData(SceneTags.UpgradeSpot, 2)]
    [InlineData(SceneTags.Cashier, 0)]
    public void FloorSpots_OpenTheirPanel_AndLeavingLeavesItOpen(string tag, int carried)
    {
        using var s = new PlayerScene();
        s.CollectPoint(_collectAt);
        s.Trigger("Spot", tag, new Vector3(0, 1, 8));
        s.Host.Step();
        if (carried > 0)
        {
            s.MovePlayer(_collectAt);
            // One second per supply plus a margin: 2.1 seconds give exactly two, below the
            // capacity of three.
            s.Host.StepSeconds(carried + 0.1f);
            s.MovePlayer(_away);
            Assert.Equal(carried, s.carrier.Stuffs.Count);
        }
        // The cast gives both branches a common type, since the two panels are of different
        // classes.
        var panel = tag == SceneTags.Cashier ? (Quillory.UI.UI)UIManager.CashierHireUI! : UIManager.UpgradeUI!;
        var other = tag == SceneTags.Cashier ? (Quillory.UI.UI)UIManager.UpgradeUI! : UIManager.CashierHireUI!;
        Assert.False(panel.SceneObject.ActiveSelf);
        s.MovePlayer(new Vector3(0, 1, 8));
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.False(other.SceneObject.ActiveSelf);
        s.MovePlayer(_away);
        Assert.True(panel.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Each capacity level adds one and each speed level takes 0.2 off the duration. The second row
    /// gives 5 + 2 = 7 and 1.0 - 3 × 0.2 = 0.4.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, 1.0f)]
    [InlineData(2, 3, 7, 0.4f)]
    [InlineData(1, 2, 6, 0.6f)]
    public void StoredLevels_RaiseCapacityAndShortenThePickUp(int capacityLevel, int speedLevel, int capacity, float duration)
    {
        using var s = new PlayerScene(
            store: new Dictionary<string, int>
            {
                [StuffDistributor.CapacityKey] = capacityLevel,
                [StuffDistributor.CollectSpeedKey] = speedLevel,
            },
            buildPlayer: (_, p) =>
            {
                var c = p.Get<StuffDistributor>()!;
                c.capacity = 5;
                c.collectDuration = 1.0f;
            });
        Assert.Equal(capacity, s.carrier.capacity);
        Assert.Equal(duration, s.carrier.collectDuration, 4);
        // A purchase during play goes on from the stored levels, so the second row moves on to 0.2
        // seconds and a capacity of 8.
        s.carrier.IncreaseCollectSpeed();
        s.carrier.IncreaseCapacity();
        Assert.Equal(duration - StuffDistributor.CollectSpeedStep, s.carrier.collectDuration, 4);
        Assert.Equal(capacity + 1, s.carrier.capacity);
    }
}

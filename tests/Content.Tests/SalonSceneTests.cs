using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.Content.Tests;

public class SalonSceneTests
{
    [Fact]
    public void Level_one_loads_starts_and_a_filled_station_gets_a_customer()
    {
        using var run = new SalonRun();
        Assert.NotNull(LevelManager.CurrentLevel);
        Assert.True(UIManager.HomeUI!.SceneObject.ActiveSelf);
        UIManager.HomeUI.SceneObject.Get<UiButton>()!.Click();
        Assert.True(GameManager.IsPlaying);
        run.Seconds(6f);
        var customers = run.World.FindAll<Customer>();
        Assert.NotEmpty(customers);
        Assert.Equal([], run.logs.Errors.ToList());
    }
}

public class SalonLoopTests
{
    /// <summary>
    /// From an empty save, with held keys only: pick up supplies, take the first customers'
    /// money at the desk, buy the cheapest placeholder, fill the new station and see a
    /// customer sent to it.
    /// </summary>
    [Fact]
    public void Level_one_plays_its_loop_by_walking()
    {
        using var run = new SalonRun();
        var level = LevelManager.CurrentLevel!;
        var carrier = run.Player.Get<Calendra.Player.StuffDistributor>()!;
        var wallet = run.Player.Get<Calendra.Player.PlayerEconomy>()!;
        var desk = level.CheckoutSpot!;
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();

        Assert.True(run.WalkTo(new System.Numerics.Vector3(-3.2f, 0f, 2.8f)));
        run.Seconds(3.5f);
        Assert.Equal(3, carrier.Stuffs.Count);

        // The two stations start filled, so customers are on their way; they wait at the desk
        // until the player comes to take their money.
        float limit = run.World.Clock.FrameTime + 60f;
        while (wallet.CurrentMoney < 20 && run.World.Clock.FrameTime < limit)
        {
            run.Seconds(2f);
            if (desk.paymentSpots.Any(s => s.owner is not null))
            {
                run.WalkTo(new System.Numerics.Vector3(1.6f, 0f, 1.2f), reach: 0.4f);
                run.WalkTo(new System.Numerics.Vector3(0.5f, 0f, 2.5f), reach: 0.4f);
            }
        }
        Assert.True(wallet.CurrentMoney >= 20, $"money {wallet.CurrentMoney}");

        var spot = level.SceneObject.GetAllInChildren<EmptySpot>(includeInactive: true).First(s => s.prefsKey == "salon.l1.cut.2");
        // Round the chair in front of it: the player cannot walk through furniture.
        Assert.True(run.WalkTo(new System.Numerics.Vector3(-1f, 0f, 9f), reach: 0.3f));
        Assert.True(run.WalkTo(spot.SceneObject.Position, reach: 0.3f));
        run.Seconds(2f);
        Assert.False(spot.SceneObject.ActiveSelf);
        Assert.Equal(1, run.World.Services.Store.GetInt("salon.l1.cut.2"));

        // The new station grows in around the player, who may already stand in its drop zone.
        var station = spot.SceneObject.Parent!.GetChild(1).Get<StuffDeploySpot>()!;
        Assert.True(station.SceneObject.ActiveInHierarchy);
        Assert.True(run.WalkTo(station.deployArea!.Position + new System.Numerics.Vector3(0f, 0f, 0.2f), reach: 0.3f));
        run.Seconds(0.5f);
        Assert.False(station.deployArea.ActiveSelf);
        Assert.True(station.stuffs!.ActiveSelf);
        Assert.True(carrier.Stuffs.Count < 3);

        limit = run.World.Clock.FrameTime + 40f;
        while (!run.World.FindAll<Customer>().Any(c => c.TargetSpot == station) && run.World.Clock.FrameTime < limit)
            run.Seconds(0.5f);
        Assert.Contains(run.World.FindAll<Customer>(), c => c.TargetSpot == station);
        Assert.Equal([], run.logs.Errors.ToList());
    }

    [Fact]
    public void Buying_the_last_placeholder_completes_the_level_and_next_loads_level_two()
    {
        using var run = new SalonRun(store: ["salon.l1.cut.2", "salon.l1.wash.2"], money: 100);
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        var goal = LevelManager.CurrentLevel!.SceneObject.Get<LevelGoal>()!;
        Assert.Equal((2, 3), (goal.Bought, goal.Total));

        var spot = LevelManager.CurrentLevel.SceneObject.GetAllInChildren<EmptySpot>().Single();
        Assert.True(run.WalkTo(spot.SceneObject.Position));
        run.Seconds(2f);
        Assert.False(GameManager.IsPlaying);
        Assert.True(UIManager.LevelCompletedUI!.SceneObject.ActiveSelf);
        Assert.Equal(60, run.World.Services.Store.GetInt(PrefsManager.PlayerMoneyKey));

        UIManager.LevelCompletedUI.SceneObject.GetInChildren<UiButton>()!.Click();
        run.Seconds(0.1f);
        Assert.False(UIManager.LevelCompletedUI.SceneObject.ActiveSelf);
        Assert.Equal("High Street Salon", LevelManager.CurrentLevel!.SceneObject.Name);
        Assert.Equal(1, run.World.Services.Store.GetInt(PrefsManager.LevelIndexKey));
        Assert.Equal("Level 2", UIManager.GameUI!.levelCountText!.Text);
        Assert.Equal("Salon 0/3", run.World.FindFirst<GoalDisplay>()!.text!.Text);
    }
}

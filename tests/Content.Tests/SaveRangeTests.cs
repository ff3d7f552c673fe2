/*
 * Starts the salon from a save with impossible values and checks the warnings, the values written
 * back and the player's resulting abilities. A first run on an untouched save supplies the base
 * figures, so the expectations follow the game's own tuning. The second run does its clamping
 * while it is being built, so the results can be read straight away.
 */
using Calendra.Engine;
using Calendra.Player;
using Quillory.Manager;

namespace Calendra.Content.Tests;

public class SaveRangeTests
{
    /// <summary>
    /// A save edited by hand: a negative level index (which once threw at the level load),
    /// negative money and upgrade levels past their bars. Each is clamped with one warning,
    /// written back, and the game plays as if the save had held the nearest sound value.
    /// </summary>
    [Fact]
    public void Out_of_range_save_values_are_clamped_with_one_line_each_and_the_game_plays()
    {
        int baseCapacity;
        float baseSpeed, baseCollect;
        // The clean run is disposed before the damaged one starts; just its three numbers outlive
        // it.
        using (var clean = new SalonRun())
        {
            baseCapacity = clean.Player.Get<StuffDistributor>()!.capacity;
            baseSpeed = clean.Player.Get<PlayerMovement>()!.maxSpeed;
            baseCollect = clean.Player.Get<StuffDistributor>()!.collectDuration;
        }

        var damaged = new Dictionary<string, int>
        {
            [StuffDistributor.CapacityKey] = 99,
            [PlayerMovement.SpeedKey] = -3,
            [StuffDistributor.CollectSpeedKey] = 1000,
            [CheckoutSpot.CashierPrefKey] = 7,
        };
        using var run = new SalonRun(levelIndex: -2, money: -50, values: damaged);
        var store = run.World.Services.Store;
        var warnings = run.logs.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        // Four damaged keys plus the level index and the money make six.
        Assert.Equal(6, warnings.Count);
        foreach (var key in new[] { PrefsManager.LevelIndexKey, StuffDistributor.CapacityKey, PlayerMovement.SpeedKey, StuffDistributor.CollectSpeedKey, CheckoutSpot.CashierPrefKey })
            Assert.Single(warnings, w => w.Contains(key));
        // The money warning is matched by the word, not by its key.
        Assert.Single(warnings, w => w.Contains("money"));

        Assert.Equal(0, store.GetInt(PrefsManager.LevelIndexKey));
        Assert.Equal(SaveRanges.MaxCapacityLevel, store.GetInt(StuffDistributor.CapacityKey));
        Assert.Equal(0, store.GetInt(PlayerMovement.SpeedKey));
        Assert.Equal(SaveRanges.MaxCollectSpeedLevel, store.GetInt(StuffDistributor.CollectSpeedKey));
        Assert.Equal(1, store.GetInt(CheckoutSpot.CashierPrefKey));

        var carrier = run.Player.Get<StuffDistributor>()!;
        Assert.Equal(baseCapacity + SaveRanges.MaxCapacityLevel, carrier.capacity);
        Assert.Equal(baseSpeed, run.Player.Get<PlayerMovement>()!.maxSpeed);
        // Checks a range and not a figure: the highest level must shorten the pick-up time without
        // bringing it to zero.
        Assert.True(carrier.collectDuration > 0f && carrier.collectDuration < baseCollect, $"pick-up time {carrier.collectDuration}");
        Assert.Equal(0, PlayerEconomy.Instance!.CurrentMoney);
        Assert.NotNull(LevelManager.CurrentLevel);

        run.Seconds(5f);
        Assert.Equal([], run.logs.Errors.ToList());
    }
}

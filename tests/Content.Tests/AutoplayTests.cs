using Calendra.Content.Autoplay;
using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.Content.Tests;

public class AutoplayTests
{
    /// <summary>
    /// From an empty save the bot starts the day with a tap, then by keys and taps alone
    /// serves customers, takes their money and buys placeholders, without a logged error; in a
    /// wide window too, where the view (and so the keys) is turned a quarter.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void The_bot_plays_level_one_from_an_empty_save(int width, int height)
    {
        using var run = new SalonRun(screen: (width, height));
        using var bot = new SalonAutoplay(run.World, run.Player);
        run.World.InputSource = bot;
        var wallet = run.Player.Get<Calendra.Player.PlayerEconomy>()!;
        int earned = 0;
        int last = wallet.CurrentMoney;
        float resultShown = 0f;
        for (int step = 0; step < 180 * 4; step++)
        {
            run.Seconds(0.25f);
            earned += Math.Max(wallet.CurrentMoney - last, 0);
            last = wallet.CurrentMoney;
            if (UIManager.LevelCompletedUI!.SceneObject.ActiveSelf)
                resultShown += 0.25f;
        }

        var stats = bot.Stats;
        string summary = $"served {stats.CustomersServed}, earned {earned}, bought {stats.PlaceholdersBought}, dropped {stats.TargetsDropped}, doing {bot.Doing}";
        Assert.False(UIManager.HomeUI!.SceneObject.ActiveSelf, summary);
        Assert.True(stats.CustomersServed >= 3, summary);
        Assert.True(earned >= 20, summary);
        Assert.True(stats.PlaceholdersBought >= 1, summary);
        Assert.True(run.World.Services.Store.GetInt("salon.l1.cut.2") == 1, summary);
        // Level one is finished, its result looked at for a moment, and "Next" opened level two.
        Assert.True(stats.LevelsCompleted >= 1, summary);
        Assert.InRange(resultShown / stats.LevelsCompleted, 1.5f, 3f);
        Assert.True(run.World.Services.Store.GetInt(PrefsManager.LevelIndexKey) >= 1, summary);
        Assert.Equal(0, stats.LogErrors);
        Assert.Equal([], run.logs.Errors.ToList());
        Assert.Equal(0, run.World.BehaviourExceptionCount);
    }

    /// <summary>
    /// Every salon is finished from an empty save. The player is fenced out of station
    /// furniture that the customers' floor runs through, so the bot has to walk round it: on
    /// these seeds it used to stand pressed against the washing chair of the third salon.
    /// </summary>
    [Theory]
    [InlineData(3ul)]
    [InlineData(5ul)]
    public void The_bot_finishes_every_salon(ulong seed)
    {
        int salons = FramingTests.LevelCount;
        using var run = new SalonRun(seed: seed);
        using var bot = new SalonAutoplay(run.World, run.Player);
        run.World.InputSource = bot;
        for (int minute = 0; minute < 150 && bot.Stats.LevelsCompleted < salons; minute++)
            run.Seconds(60f);
        Assert.True(bot.Stats.LevelsCompleted >= salons, $"completed {bot.Stats.LevelsCompleted} of {salons}, doing {bot.Doing} at {run.Player.Position}");
        Assert.Equal(0, run.World.BehaviourExceptionCount);
        Assert.Equal([], run.logs.Errors.ToList());
    }

    /// <summary>
    /// Standing in a trigger it wants again (the desk, while more money is on its way), the bot
    /// steps out before it walks back in. The errand has to survive the step out: the next walk
    /// goes back to the same target, and the desk pays once the bot is back in.
    /// </summary>
    [Fact]
    public void A_bot_that_steps_out_of_a_trigger_walks_back_in_on_the_same_errand()
    {
        // The fourth salon, whose assistants keep the stations stocked while the bot waits at the desk,
        // for twenty minutes: long enough for several trips out of the desk and back.
        using var run = new SalonRun(levelIndex: 3);
        using var bot = new SalonAutoplay(run.World, run.Player);
        run.World.InputSource = bot;
        var wallet = run.Player.Get<Calendra.Player.PlayerEconomy>()!;
        var seen = new List<(string Doing, int Money)>();
        for (int frame = 0; frame < 60 * 60 * 20; frame++)
        {
            run.host.Step(1f / 60f);
            if (seen.Count == 0 || seen[^1].Doing != bot.Doing)
                seen.Add((bot.Doing, wallet.CurrentMoney));
        }

        // The desk is never hidden during a salon, so nothing but a panel may come between.
        const string SteppedOut = "SteppedOut Desk ";
        int roundTrips = 0;
        for (int i = 0; i + 3 < seen.Count; i++)
        {
            if (!seen[i].Doing.StartsWith(SteppedOut, StringComparison.Ordinal) || seen[i + 1].Doing == "Tapping")
                continue;
            string errand = seen[i].Doing["SteppedOut ".Length..];
            Assert.Equal("Walking " + errand, seen[i + 1].Doing);
            if (seen[i + 2].Doing != "Working " + errand)
                continue;
            // Money that came in on the step out itself (the desk charging the last customer in time) counts too.
            int before = i > 0 && seen[i - 1].Doing.StartsWith("SteppingOut ", StringComparison.Ordinal) ? seen[i - 1].Money : seen[i].Money;
            Assert.True(seen[i + 3].Money > before, $"the desk did not pay on the way back in ({before} -> {seen[i + 3].Money})");
            roundTrips++;
        }
        Assert.True(roundTrips >= 3, $"only {roundTrips} trips out of the desk and back in");
    }
}

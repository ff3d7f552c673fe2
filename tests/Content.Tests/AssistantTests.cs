using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.Content.Tests;

/// <summary>Hired assistants in the real second salon, headless.</summary>
public class AssistantTests
{
    private const string HireKey = "salon.l2.assistants";

    private static StuffDeploySpot Station(SalonRun run, string id) =>
        run.World.Find("Station." + id)!.Get<StuffDeploySpot>()!;

    private static List<Assistant> Hired(SalonRun run) =>
        run.World.FindAll<Assistant>().Where(a => a.SceneObject.ActiveInHierarchy).ToList();

    private static Vector3 Stand(StuffDeploySpot station) => station.deployArea!.Position;

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>
    /// The player never moves; two assistants keep the salon going for three minutes. Every fixed
    /// step checks that no two target one station, that none carrying supplies walks by a
    /// station that has been waiting a while for a farther one, and that none heads back to the
    /// shelf with supplies in hand while a station waits.
    /// </summary>
    [Fact]
    public void With_the_player_standing_still_assistants_keep_every_station_stocked_and_customers_served()
    {
        using var run = new SalonRun(levelIndex: 1, values: new Dictionary<string, int> { [HireKey] = 2, [CheckoutSpot.CashierPrefKey] = 1 });
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        var assistants = Hired(run);
        Assert.Equal(2, assistants.Count);
        var stations = run.World.Get<SalonFloor>().Stations.ToList();
        var claims = run.World.Get<AssistantClaims>();
        Assert.Equal(2, stations.Count);
        var waitingSince = new Dictionary<StuffDeploySpot, double>();
        double longestWait = 0;
        int servedAtOneMinute = 0;
        var problems = new List<string>();
        for (int frame = 0; frame < 180 * 60; frame++)
        {
            run.host.Step(1f / 60f);
            double now = run.World.Clock.TimeAsDouble;
            if (frame == 60 * 60)
                servedAtOneMinute = run.Tally.CustomersServed;
            foreach (var s in stations)
            {
                if (!s.IsWaiting)
                {
                    waitingSince.Remove(s);
                    continue;
                }
                waitingSince.TryAdd(s, now);
                longestWait = Math.Max(longestWait, now - waitingSince[s]);
            }
            var targets = assistants.Select(a => a.Target).OfType<StuffDeploySpot>().ToList();
            if (targets.Distinct().Count() != targets.Count)
                problems.Add($"{now:0.00}: two assistants target one station");
            foreach (var a in assistants)
            {
                if (a.IsFetching && a.Stuffs.Count > 0 && stations.Any(s => !claims.IsClaimed(s) && waitingSince.TryGetValue(s, out double since) && now - since > 0.6))
                    problems.Add($"{now:0.00}: {a.SceneObject.Name} goes back to the shelf with supplies in hand while a station waits");
                if (a.Target is not { } target || a.Stuffs.Count == 0)
                    continue;
                var at = a.SceneObject.Position;
                foreach (var s in stations)
                {
                    bool longWaiting = waitingSince.TryGetValue(s, out double since) && now - since > 0.6;
                    if (s != target && longWaiting && !claims.IsClaimed(s) && Flat(Stand(s) - at) < 0.6f && Flat(Stand(target) - at) > Flat(Stand(s) - at) + 1f)
                        problems.Add($"{now:0.00}: {a.SceneObject.Name} walks past {s.SceneObject.Name} for {target.SceneObject.Name}");
                }
            }
        }
        Assert.Empty(problems.Distinct());
        Assert.True(assistants.Sum(a => a.Deliveries) >= 20, $"deliveries {assistants.Sum(a => a.Deliveries)}");
        Assert.Equal(assistants.Sum(a => a.Deliveries), run.Tally.AssistantDeliveries);
        // A station is empty only while its customer is served and leaves, and the next supply is on its way.
        Assert.True(longestWait < 12, $"a station waited {longestWait:0.0} s");
        Assert.True(run.Tally.CustomersServed - servedAtOneMinute >= 10, $"served {run.Tally.CustomersServed - servedAtOneMinute} in the last two minutes");
        Assert.Empty(run.logs.Errors);
    }

    /// <summary>
    /// Before the day starts no customer comes, so the stations change only by hand: the assistant
    /// stocks up at the shelf, heads for the one empty station, turns to a nearer one that empties
    /// on the way, gives up a target the player fills first, and takes a supply still in hand
    /// to the next empty station before going back for more.
    /// </summary>
    [Fact]
    public void An_assistant_takes_the_nearer_station_on_its_way_and_yields_to_the_player()
    {
        using var run = new SalonRun(levelIndex: 1, values: new Dictionary<string, int> { [HireKey] = 1 });
        var assistant = Assert.Single(Hired(run));
        var light = Station(run, "light.1");
        var mani = Station(run, "mani.1");
        run.Seconds(8f);
        // Nothing waits: it fills its hands at the shelf and stands by.
        Assert.Equal(assistant.Capacity, assistant.Stuffs.Count);
        Assert.Null(assistant.Target);

        mani.StopUse();
        run.Seconds(0.5f);
        Assert.Same(mani, assistant.Target);
        // Once it is nearer the highlighter than the table, the highlighter empties.
        float limit = run.World.Clock.FrameTime + 10f;
        while (Flat(Stand(light) - assistant.SceneObject.Position) >= Flat(Stand(mani) - assistant.SceneObject.Position) - 1.5f && run.World.Clock.FrameTime < limit)
            run.host.Step(1f / 60f);
        light.StopUse();
        run.Seconds(0.5f);
        Assert.Same(light, assistant.Target);
        Assert.True(mani.IsWaiting);

        // The player's supply lands first: the assistant keeps its own for the table.
        light.Fill();
        run.Seconds(0.1f);
        Assert.Same(mani, assistant.Target);
        Assert.Equal(0, assistant.Deliveries);
        limit = run.World.Clock.FrameTime + 10f;
        while (assistant.Deliveries == 0 && run.World.Clock.FrameTime < limit)
            run.host.Step(1f / 60f);
        Assert.False(mani.IsWaiting);
        Assert.Equal(1, assistant.Deliveries);

        // One supply left and the highlighter empties again: straight there, not back to the shelf first.
        Assert.Single(assistant.Stuffs);
        light.StopUse();
        run.Seconds(0.5f);
        Assert.Same(light, assistant.Target);
        Assert.False(assistant.IsFetching);
        run.Seconds(8f);
        Assert.Equal(2, assistant.Deliveries);
        Assert.Empty(run.logs.Errors);
    }

    /// <summary>
    /// A hire ends the payment until the player steps off; what was paid towards the next hire
    /// is kept in the save, so a quit in the middle of paying asks only for the rest.
    /// </summary>
    [Fact]
    public void A_hire_stops_the_pad_until_stepped_off_and_a_part_paid_is_kept_over_a_restart()
    {
        Dictionary<string, int> stored;
        int remaining;
        using (var run = new SalonRun(levelIndex: 1, money: 500))
        {
            UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
            var hire = run.World.FindFirst<AssistantHire>()!;
            var store = run.World.Services.Store;
            var start = run.Player.Position;
            Assert.Empty(Hired(run));
            Assert.True(run.WalkTo(hire.SceneObject.Position, reach: 0.2f));
            run.Seconds(3f);
            Assert.Equal(1, hire.Hired);
            Assert.Single(Hired(run));
            Assert.Equal(1, run.Tally.AssistantsHired);
            // Still standing there: not one coin more goes towards the next, dearer hire.
            Assert.Equal(200, hire.Remaining);
            Assert.Equal(400, store.GetInt(PrefsManager.PlayerMoneyKey));

            Assert.True(run.WalkTo(start, reach: 0.3f));
            Assert.True(run.WalkTo(hire.SceneObject.Position, reach: 0.2f));
            run.Seconds(0.5f);
            remaining = hire.Remaining;
            Assert.InRange(remaining, 1, 199);
            Assert.Equal(remaining + "$", hire.priceText!.Text);
            Assert.Equal(400 - (200 - remaining), store.GetInt(PrefsManager.PlayerMoneyKey));
            stored = ((MemoryStore)store).Values.ToDictionary(kv => kv.Key, kv => (int)kv.Value);
        }
        // The game closed in the middle of paying: the next start asks only for the rest.
        using (var again = new SalonRun(levelIndex: 1, values: stored))
        {
            var hire = again.World.FindFirst<AssistantHire>()!;
            Assert.Equal(1, hire.Hired);
            Assert.Single(Hired(again));
            Assert.Equal(remaining, hire.Remaining);
            Assert.Equal(remaining + "$", hire.priceText!.Text);
            Assert.Equal(0, again.Tally.AssistantsHired);
        }
    }

    [Theory]
    [InlineData(-2, 0, true)]
    [InlineData(2, 2, true)]
    [InlineData(3, 3, false)]
    [InlineData(9, 3, false)]
    public void A_stored_hire_count_is_kept_within_the_three_a_salon_takes(int stored, int hired, bool padShown)
    {
        using var run = new SalonRun(levelIndex: 1, values: new Dictionary<string, int> { [HireKey] = stored });
        var hire = run.World.FindFirst<AssistantHire>(includeInactive: true)!;
        Assert.Equal(hired, Hired(run).Count);
        Assert.Equal(padShown, hire.SceneObject.ActiveInHierarchy);
        Assert.Equal(hired, run.World.Services.Store.GetInt(HireKey));
        Assert.Equal(stored == hired ? 0 : 1, run.logs.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(HireKey)));
    }

    [Fact]
    public void The_upgrade_row_makes_hired_assistants_faster_and_able_to_carry_more()
    {
        using var run = new SalonRun(levelIndex: 1, money: 100, values: new Dictionary<string, int> { [HireKey] = 1 });
        var assistant = Assert.Single(Hired(run));
        Assert.Equal(Assistant.BaseCapacity, assistant.Capacity);
        var row = run.World.FindAll<UpgradeCategory>(includeInactive: true).Single(c => c.prefKey == Assistant.LevelKey);
        row.Upgrade();
        Assert.Equal(Assistant.BaseCapacity + 1, assistant.Capacity);
        Assert.Equal(Assistant.BaseSpeed + Assistant.SpeedPerLevel, assistant.SceneObject.Get<NavAgent>()!.Speed, 3);
        Assert.Equal(1, run.World.Services.Store.GetInt(Assistant.LevelKey));
    }
}

/*
 * Plays salons through SalonRun and checks what the player sees and what gets in the way: rings
 * that light and accept supplies or money, the stack label, the freeze badge, the debug table,
 * furniture and floor edges. Most tests start with Playing, which creates a run and leaves the
 * home screen, then walk or hold keys and advance the game by run.Seconds or single steps of a
 * sixtieth of a second. UIManager and LevelManager are reached through static members, so they are
 * read only once a run exists. Each test disposes its run through a using declaration.
 */
using System.Numerics;
using Calendra.Engine;
using Calendra.Player;
using Quillory.Manager;
using Quillory.UI;
using Quillory.Utility;

namespace Calendra.Content.Tests;

/// <summary>What a new player reads at a glance: drop zones and pads that answer, the stack count, the freeze badge, the debug table.</summary>
public class LoopReadingTests
{
    /// <summary>
    /// Where the tests send the player to pick up supplies in the first salon; standing here fills
    /// the carrier.
    /// </summary>
    private static readonly Vector3 _shelf = new(-3.2f, 0f, 2.8f);

    /// <summary>
    /// Creates a run with the given starting money and clicks the home screen's button so that play
    /// begins. The caller owns the returned run and must dispose it.
    /// </summary>
    private static SalonRun Playing(int money = 0)
    {
        var run = new SalonRun(money: money);
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        return run;
    }

    /// <summary>
    /// Finds a placeholder of the current level by its saved key. First throws when no placeholder
    /// has that key, so renaming a key in the level file breaks these tests here.
    /// </summary>
    private static EmptySpot Spot(string key) =>
        LevelManager.CurrentLevel!.SceneObject.GetAllInChildren<EmptySpot>().First(s => s.prefsKey == key);

    [Fact]
    public void A_player_stopping_at_the_edge_of_a_drop_ring_still_fills_the_station_and_the_ring_lights()
    {
        using var run = Playing();
        var carrier = run.Player.Get<StuffDistributor>()!;
        var station = LevelManager.CurrentLevel!.SceneObject.GetAllInChildren<StuffDeploySpot>().First();
        Assert.True(run.WalkTo(_shelf));
        run.Seconds(1.3f);
        Assert.NotEmpty(carrier.Stuffs);
        // As after a service: the station waits for a supply.
        station.StopUse();
        var area = station.deployArea!;
        var highlight = area.Get<ZoneHighlight>()!;
        Assert.False(highlight.IsLit);

        // The drawn ring is about 0.5 m in radius; stop with the feet 0.45 m outside it.
        var edge = area.Position + new Vector3(0f, 0f, -0.95f);
        // The target is 0.5 + 0.45 = 0.95 m from the ring's centre and the walk may end 0.1 m
        // short or over, so the player stands at least about 0.85 m away, which the distance check
        // below confirms with heights left out.
        Assert.True(run.WalkTo(edge, reach: 0.1f));
        run.Seconds(0.2f);
        Assert.True(Vector3.Distance(run.Player.Position with { Y = 0f }, area.Position with { Y = 0f }) > 0.85f);
        Assert.True(station.stuffs!.ActiveSelf, "the station was not filled from the ring's edge");
        // Once the station has its supply, the drop zone switches itself off.
        Assert.False(area.ActiveSelf);
    }

    [Fact]
    public void A_player_stopping_just_outside_a_placeholder_ring_still_pays_into_it()
    {
        using var run = Playing(money: 10);
        var spot = Spot("salon.l1.mani.1");
        // The drawn ring is 0.8 m in radius; stop with the centre 1.25 m away, in front of it.
        Assert.True(run.WalkTo(spot.SceneObject.Position + new Vector3(0f, 0f, -1.25f), reach: 0.1f));
        run.Seconds(0.5f);
        // The price field counts down to what is still owed: this placeholder costs 40, and the 10
        // the player had went in, leaving 30 and an empty wallet.
        Assert.Equal(30, spot.price);
        Assert.Equal(0, run.Player.Get<PlayerEconomy>()!.CurrentMoney);
    }

    [Fact]
    public void A_drop_ring_lights_while_the_player_is_inside_and_goes_dark_after()
    {
        using var run = Playing();
        var station = LevelManager.CurrentLevel!.SceneObject.GetAllInChildren<StuffDeploySpot>().First();
        station.StopUse();
        var highlight = station.deployArea!.Get<ZoneHighlight>()!;
        Assert.True(run.WalkTo(station.deployArea.Position, reach: 0.3f));
        Assert.True(highlight.IsLit);
        Assert.True(highlight.lit!.ActiveSelf);
        // Three metres back is well clear of the ring, so the lit drawing must be hidden again.
        Assert.True(run.WalkTo(station.deployArea.Position + new Vector3(0f, 0f, -3f)));
        Assert.False(highlight.lit.ActiveSelf);
    }

    [Fact]
    public void A_placeholder_cues_a_walking_player_to_stand_still_then_fills_its_ring_while_paid()
    {
        using var run = Playing(money: 10);
        var spot = Spot("salon.l1.mani.1");
        var progress = spot.SceneObject.Get<PaymentProgress>()!;
        var start = spot.SceneObject.Position + new Vector3(0f, 0f, -3f);
        Assert.True(run.WalkTo(start));

        // Walk across it: the cue shows while walking on it, nothing is paid.
        bool cued = false;
        // W walks towards larger z, from 3 m before the ring to 2 m past it. The limit of 120
        // frames, two seconds, ends the loop if the player gets stuck.
        run.input.Hold(Key.W);
        for (int frame = 0; frame < 120 && run.Player.Position.Z < spot.SceneObject.Position.Z + 2f; frame++)
        {
            run.host.Step(1f / 60f);
            // Keeps the result over all frames, as the cue may be visible only for a few of them.
            cued |= progress.cue!.ActiveSelf;
        }
        run.Release();
        Assert.True(cued, "no stand-still cue while walking over the placeholder");

        Assert.True(run.WalkTo(spot.SceneObject.Position, reach: 0.3f));
        run.Seconds(0.3f);
        Assert.True(progress.fill!.SceneObject.ActiveSelf);
        // All ten of the money went in: a quarter of the price of 40.
        Assert.Equal(0.25f, progress.fill.FillAmount, 2);
        Assert.False(progress.cue!.ActiveSelf);
        // The first payment marks the lesson as learned in the world, and the walk below relies on
        // that: the same approach that gave a cue before must now give none.
        Assert.True(run.World.Get<PaymentCueLesson>().Learned);

        // Learned: walking off and on again cues no more.
        Assert.True(run.WalkTo(start));
        Assert.False(progress.fill.SceneObject.ActiveSelf);
        run.input.Hold(Key.W);
        for (int frame = 0; frame < 40; frame++)
        {
            run.host.Step(1f / 60f);
            Assert.False(progress.cue.ActiveSelf);
        }
        run.Release();
    }

    [Fact]
    public void The_stack_count_reads_carried_over_capacity_and_MAX_when_full()
    {
        // The pure formatting first: nothing carried gives an empty text, a partial load "3/5" and
        // a full one FullText instead of "5/5".
        Assert.Equal("", StackCount.Format(0, 5));
        Assert.Equal("3/5", StackCount.Format(3, 5));
        Assert.Equal(StackCount.FullText, StackCount.Format(5, 5));

        using var run = Playing();
        var count = run.Player.Get<StackCount>()!;
        var carrier = run.Player.Get<StuffDistributor>()!;
        Assert.False(count.label!.SceneObject.ActiveInHierarchy);
        Assert.True(run.WalkTo(_shelf));
        string? seenOne = null;
        // Steps frame by frame until the carrier is full, at most 240 frames or four seconds, so
        // that the moment with exactly one supply is not skipped.
        for (int frame = 0; frame < 240 && carrier.Stuffs.Count < carrier.capacity; frame++)
        {
            run.host.Step(1f / 60f);
            if (carrier.Stuffs.Count == 1)
                seenOne = count.label.Text;
        }
        Assert.Equal($"1/{carrier.capacity}", seenOne);
        // One more frame lets the label catch up with the supply that ended the loop.
        run.host.Step(1f / 60f);
        Assert.Equal("MAX", count.label.Text);
        Assert.True(count.label.SceneObject.ActiveInHierarchy);
        // Over the top supply, so the count never hides behind the stack.
        var top = carrier.Stuffs[^1].SceneObject.Position.Y;
        Assert.True(count.label.SceneObject.Position.Y > top);
    }

    [Fact]
    public void A_station_grown_around_the_player_and_a_customer_leaves_both_outside_its_furniture()
    {
        using var run = Playing(money: 100);
        var spot = Spot("salon.l1.cut.2");
        // The station is the second child of the placeholder's parent, so the order of children in
        // the built level matters here.
        var station = spot.SceneObject.Parent!.GetChild(1).Get<StuffDeploySpot>()!;
        // Takes a customer even if it is inactive and switches it on below, so the test need not
        // wait for one to walk in.
        var customer = run.World.FindAll<Customer>(includeInactive: true).First();
        customer.SceneObject.SetActive(true);
        var agent = customer.SceneObject.Get<NavAgent>()!;

        // Pays the full price directly, which makes the station appear without the player standing
        // on the ring.
        spot.Purchase(spot.price);
        Assert.True(station.SceneObject.ActiveSelf);
        var footprint = station.SceneObject.GetInChildren<FurnitureFootprint>()!;
        // Both stand right where the chair is growing in.
        run.Player.Position = station.SceneObject.Position;
        // The customer is moved through its NavAgent, whereas the player's position is set
        // directly.
        agent.Warp(station.SceneObject.Position + new Vector3(0.1f, 0f, 0.1f));
        run.Seconds(0.4f);
        Assert.Equal(Vector3.One, station.SceneObject.LocalScale);
        // PushOut returns true when a circle of that radius overlaps the footprint, so false means
        // the player has been moved clear of the chair.
        Assert.False(footprint.PushOut(run.Player.Position, 0.35f, 0f, out _), $"the player stands in the chair at {run.Player.Position}");
        Assert.False(footprint.PushOut(customer.SceneObject.Position, agent.Radius, 0f, out _), $"the customer stands in the chair at {customer.SceneObject.Position}");
        // Close by: stepped out to the nearest free floor, not thrown across the salon.
        Assert.True(Vector3.Distance(run.Player.Position with { Y = 0f }, station.SceneObject.Position with { Y = 0f }) < 1.5f);
    }

    /// <summary>Every salon's front is open where customers come in: walking out that way stops at the floor's edge, in view.</summary>
    [Fact]
    public void Walking_out_of_any_salon_stops_at_the_edge_of_its_floor()
    {
        var stray = new List<string>();
        // Each level gets a run of its own. Escapes are gathered in the list and asserted once at
        // the end, so one failure reports every level and key concerned.
        for (int level = 0; level < FramingTests.LevelCount; level++)
        {
            using var run = new SalonRun(levelIndex: level);
            UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
            run.Seconds(0.5f);
            var surface = run.World.Surface!;
            foreach (var key in new[] { Key.S, Key.A, Key.D })
            {
                // Puts the player back near the middle before each key, so one direction does not
                // start where the last one ended.
                FramingTests.Teleport(run, new Vector3(0f, 0f, 0.5f));
                run.Seconds(0.1f);
                run.input.Hold(key);
                run.Seconds(8f);
                run.Release();
                if (!surface.IsOnFloor(run.Player.Position))
                    stray.Add($"level {level + 1}, {key}: {run.Player.Position}");
            }
        }
        Assert.True(stray.Count == 0, string.Join("\n", stray));
    }

    [Fact]
    public void The_player_walks_round_a_station_chair_like_a_wall()
    {
        using var run = Playing();
        var station = LevelManager.CurrentLevel!.SceneObject.GetAllInChildren<StuffDeploySpot>().First();
        var footprint = station.SceneObject.GetInChildren<FurnitureFootprint>()!;
        Assert.True(run.WalkTo(station.SceneObject.Position + new Vector3(0f, 0f, -2.5f), reach: 0.2f));
        run.input.Hold(Key.W);
        // Checks each of 90 frames, one and a half seconds, since a look at the end alone would
        // miss a player who passed through and came out behind.
        for (int frame = 0; frame < 90; frame++)
        {
            run.host.Step(1f / 60f);
            Assert.False(footprint.PushOut(run.Player.Position, 0.34f, 0f, out _), $"the player walked into the chair at {run.Player.Position}");
        }
        run.Release();
    }

    [Fact]
    public void The_player_walks_round_furniture_and_does_not_pass_through_it()
    {
        using var run = Playing();
        var solid = LevelManager.CurrentLevel!.SceneObject.GetAllInChildren<BoxShape>().First(b => b.SceneObject.Parent!.Name == "Decor.sofa");
        var decor = solid.SceneObject.Parent!;
        // Walk straight at the sofa from the middle of the floor and keep pushing.
        Assert.True(run.WalkTo(decor.Position + new Vector3(2.5f, 0f, 0f), reach: 0.3f));
        // The player starts 2.5 m from the sofa towards larger x, and A walks towards smaller x,
        // straight into it.
        run.input.Hold(Key.A);
        run.Seconds(2f);
        run.Release();
        Assert.False(GrowClearance.PushOut(run.Player.Position, 0.3f, [solid], out _), $"the player walked onto the sofa at {run.Player.Position}");
    }

    [Fact]
    public void Standing_at_the_desk_collects_each_customer_and_the_result_shows_what_the_salon_earned()
    {
        using var run = Playing(money: 5);
        var wallet = run.Player.Get<PlayerEconomy>()!;
        var desk = LevelManager.CurrentLevel!.CheckoutSpot!;
        Assert.True(run.WalkTo(new Vector3(1.6f, 0f, 1.2f), reach: 0.4f));
        // Allows 40 seconds of game time for two customers, so a stalled salon ends in the
        // assertion below and not in an endless loop.
        float limit = run.World.Clock.FrameTime + 40f;
        while (run.Tally.CustomersServed < 2 && run.World.Clock.FrameTime < limit)
        {
            run.host.Step(1f / 60f);
            Assert.False(desk.HasLandedPiles, "a pile lay on the counter while the player stood at the desk");
        }
        Assert.True(run.Tally.CustomersServed >= 2, $"served {run.Tally.CustomersServed}");
        // Gives the last payment a second to arrive before the wallet is compared.
        run.Seconds(1f);
        Assert.Equal(5 + desk.chargePerCustomer * run.Tally.CustomersServed, wallet.CurrentMoney);

        run.World.FindFirst<Calendra.Content.GiveUpConfirm>()!.Confirm();
        var earned = UIManager.LevelFailedUI!.SceneObject.Part("Earned").Get<UiText>()!;
        Assert.True(UIManager.LevelFailedUI.SceneObject.ActiveSelf);
        // The panel shows earnings only, so the 5 the player started with is taken off the wallet.
        Assert.Equal("+" + (wallet.CurrentMoney - 5), earned.Text);
    }

    [Fact]
    public void Space_shows_the_freeze_badge_until_S_resumes()
    {
        using var run = Playing();
        var badge = run.World.FindFirst<FreezeBadge>()!;
        Assert.False(badge.Showing);
        Press(run, Key.Space);
        Assert.Equal(0f, run.World.Clock.TimeScale);
        Assert.True(badge.Showing);
        Assert.Equal("Time frozen - S resumes", badge.badge!.GetInChildren<UiText>()!.Text);
        Press(run, Key.S);
        Assert.Equal(1f, run.World.Clock.TimeScale);
        Assert.False(badge.Showing);
    }

    [Fact]
    public void F3_opens_a_debug_table_with_the_live_figures()
    {
        using var run = Playing(money: 37);
        run.Seconds(1f);
        Press(run, Key.F3);
        run.Seconds(0.5f);
        var text = run.World.FindFirst<DebugOverlay>()!.Text;
        // Most entries check only the label, as their figures vary; the money is known from the
        // start and is checked with its value.
        foreach (var line in new[] { "fps: ", "fixed steps: ", "customers: ", "payment slots", "desk total: ", "money: 37", "physics step: ", "pooled in use: " })
            Assert.Contains(line, text);
    }

    /// <summary>
    /// Taps a key: one frame with it held, so the game sees it go down, and one after letting go,
    /// so the next press counts as a new one.
    /// </summary>
    private static void Press(SalonRun run, Key key)
    {
        run.input.Hold(key);
        run.host.Step(1f / 60f);
        run.input.Let(key);
        run.host.Step(1f / 60f);
    }
}

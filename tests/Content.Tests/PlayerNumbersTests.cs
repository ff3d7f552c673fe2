using System.Numerics;
using Calendra.Engine;
using Calendra.Player;
using Quillory.Manager;
using Quillory.UI;

namespace Calendra.Content.Tests;

/// <summary>The figures the panels show: what a salon took in all, what an upgrade's next level does, the ledger's clock, the play pill's words.</summary>
public class PlayerNumbersTests
{
    private const long Now = 1_800_000_000;

    private static string ResultEarned(Quillory.UI.UI panel) => panel.SceneObject.Part("Earned").Get<UiText>()!.Text;

    private static string ResultAway(Quillory.UI.UI panel) => panel.SceneObject.Part("Away").Get<UiText>()!.Text;

    private static void GiveUp(SalonRun run)
    {
        run.World.FindFirst<GiveUpConfirm>()!.Confirm();
        run.Seconds(0.1f);
        Assert.True(UIManager.LevelFailedUI!.SceneObject.ActiveSelf);
    }

    /// <summary>Retry goes on counting, a restart reads the sum from the save, and the away money is in it and said apart.</summary>
    [Fact]
    public void The_result_panel_shows_the_salons_takings_over_every_try_and_restart_with_the_away_part_apart()
    {
        Dictionary<string, int> saved;
        var values = new Dictionary<string, int>
        {
            [AwayEarnings.RateKey] = 600,
            [CheckoutSpot.CashierPrefKey] = 1,
            [AwayEarnings.LastSeenKey] = (int)(Now - 3600),
        };
        using (var run = new SalonRun(values: values, wallClock: new FixedWallClock(Now)))
        {
            UIManager.HomeUI!.defaultButton!.Click();
            run.Seconds(0.1f);
            run.World.FindFirst<AwayUI>(includeInactive: true)!.collect!.Click();
            run.Seconds(0.1f);
            var wallet = run.Player.Get<PlayerEconomy>()!;
            wallet.GainFromScreen(30, Vector2.Zero);
            run.Seconds(1f);
            GiveUp(run);
            Assert.Equal("+630", ResultEarned(UIManager.LevelFailedUI!));
            Assert.Equal(SalonEarnings.AwayText(600), ResultAway(UIManager.LevelFailedUI!));

            // Retry: the same salon again, and the panel goes on from what the first try took.
            UIManager.LevelFailedUI!.defaultButton!.Click();
            run.Seconds(0.1f);
            LevelManager.StartLevel();
            run.Player.Get<PlayerEconomy>()!.GainFromScreen(20, Vector2.Zero);
            run.Seconds(1f);
            GiveUp(run);
            Assert.Equal("+650", ResultEarned(UIManager.LevelFailedUI!));
            saved = ((MemoryStore)run.World.Services.Store).Values.ToDictionary(kv => kv.Key, kv => (int)kv.Value);
        }

        // A restart from the save, collecting nothing more while away.
        saved[AwayEarnings.LastSeenKey] = (int)Now;
        using (var run = new SalonRun(values: saved, money: saved[PrefsManager.PlayerMoneyKey], wallClock: new FixedWallClock(Now)))
        {
            UIManager.HomeUI!.defaultButton!.Click();
            run.Seconds(0.1f);
            run.Player.Get<PlayerEconomy>()!.GainFromScreen(5, Vector2.Zero);
            run.Seconds(1f);
            GiveUp(run);
            Assert.Equal("+655", ResultEarned(UIManager.LevelFailedUI!));
            Assert.Equal(SalonEarnings.AwayText(600), ResultAway(UIManager.LevelFailedUI!));
        }
    }

    /// <summary>Each row says what its next level does and reads MAX when the bar is full; the buy then takes nothing.</summary>
    [Theory]
    [InlineData("Capacity", StuffDistributor.CapacityKey, SaveRanges.MaxCapacityLevel)]
    [InlineData("Speed", PlayerMovement.SpeedKey, SaveRanges.MaxSpeedLevel)]
    [InlineData("Pick-up speed", StuffDistributor.CollectSpeedKey, SaveRanges.MaxCollectSpeedLevel)]
    public void An_upgrade_row_says_what_the_next_level_does_and_MAX_at_the_top(string row, string key, int max)
    {
        using var run = new SalonRun(money: 1000, values: new Dictionary<string, int> { [key] = max - 1 });
        UIManager.HomeUI!.defaultButton!.Click();
        run.Seconds(0.1f);
        UIManager.UpgradeUI!.Show();
        run.Seconds(0.1f);
        var category = UIManager.UpgradeUI.SceneObject.Part(row).Get<UpgradeCategory>()!;
        var carrier = run.Player.Get<StuffDistributor>()!;
        var walker = run.Player.Get<PlayerMovement>()!;
        string expected = row switch
        {
            "Capacity" => UpgradeEffects.Carry(carrier.capacity),
            "Speed" => UpgradeEffects.Walk(walker.maxSpeed),
            _ => UpgradeEffects.PickUp(carrier.collectDuration),
        };
        Assert.Equal(expected, category.nextText!.Text);
        Assert.Contains(" -> ", expected);

        category.button!.Click();
        Assert.Equal(UpgradeCategory.MaxText, category.nextText.Text);
        Assert.Equal(UpgradeCategory.MaxText, category.priceText!.Text);
        int money = run.Player.Get<PlayerEconomy>()!.CurrentMoney;
        category.button.Click();
        Assert.Equal(money, run.Player.Get<PlayerEconomy>()!.CurrentMoney);
    }

    [Fact]
    public void The_next_level_texts_read_as_the_player_expects()
    {
        Assert.Equal("Carry 5 -> 6", UpgradeEffects.Carry(5));
        Assert.Equal("Walk 4.0 -> 4.2 m/s", UpgradeEffects.Walk(4f));
        Assert.Equal("Pick up 1.0 -> 0.8 s", UpgradeEffects.PickUp(1f));
        Assert.Equal("Carry 2 -> 3, walk 2.4 -> 2.7 m/s", UpgradeEffects.Assistants(0));
    }

    /// <summary>"Largest for this window" only where the stepper really stops.</summary>
    [Theory]
    [InlineData(1.0f, 1.1f, false)] // a step still to go
    [InlineData(1.1f, 1.1f, true)] // at the window's top
    [InlineData(1.4f, 1.4f, false)] // the setting's own top: nothing to say about the window
    public void The_interface_stepper_says_it_stops_only_where_it_stops(float value, float top, bool says)
    {
        Assert.Equal(says, SettingStepper.LimitReached(value, top, 1.4f, 0.1f));
    }

    /// <summary>The chart spans the salon's age (five minutes at least) and names the minute running now.</summary>
    [Fact]
    public void The_ledger_fits_its_chart_to_the_salons_age_and_labels_the_running_minute()
    {
        using var run = new SalonRun();
        UIManager.HomeUI!.defaultButton!.Click();
        var ledger = run.World.FindFirst<LedgerUI>(includeInactive: true)!;
        ledger.Open();
        run.Seconds(0.2f);
        Assert.Equal(LedgerUI.FewestMinutes, ledger.ShownMinutes);
        Assert.Equal(LedgerUI.FewestMinutes, ledger.minuteBars.Count(b => b.SceneObject.ActiveSelf));
        Assert.Equal("now, minute 1", ledger.nowLabel!.Text);
        Assert.Equal("5 min ago", ledger.thenLabel!.Text);

        run.Seconds(7 * 60f);
        Assert.Equal(8, ledger.ShownMinutes);
        Assert.Equal(8, ledger.minuteBars.Count(b => b.SceneObject.ActiveSelf));
        Assert.Equal("now, minute 8", ledger.nowLabel.Text);
        Assert.Equal("Money per minute, last 8 minutes", ledger.caption!.Text);
        // The shown bars share the chart's width between them.
        var bar = ledger.minuteBars[^1];
        Assert.Equal(ledger.chartWidth / 8 - LedgerUI.BarGap, bar.Size.X, 3);
        Assert.Equal(SalonLedger.Minutes, LedgerUI.WindowMinutes(3 * 3600));
    }

    [Fact]
    public void The_play_pill_says_how_to_start_with_the_device_in_use()
    {
        using var run = new SalonRun();
        run.Seconds(0.1f);
        var label = UIManager.HomeUI!.defaultButton!.SceneObject.Part("Label").Get<UiText>()!;
        Assert.Equal(Panels.PlayByPointer, label.Text);
        run.input.Hold(PadButton.DPadDown);
        run.host.Step(1f / 60f);
        run.input.Let(PadButton.DPadDown);
        run.host.Step(1f / 60f);
        Assert.Equal(Panels.PlayByGamepad, label.Text);
    }
}

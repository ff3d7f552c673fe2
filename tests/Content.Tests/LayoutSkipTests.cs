using System.Numerics;
using Calendra.Content.Autoplay;
using Calendra.Engine;
using Calendra.Player;
using Quillory.Manager;

namespace Calendra.Content.Tests;

/// <summary>
/// The HUD's containers are laid out only when something they read changed. With the check
/// on that lays every skipped root out anyway, real play and the HUD's own events must show
/// no change the marks missed.
/// </summary>
public class LayoutSkipTests
{
    // Every placeholder of every salon bought and the cashier hired, as for a player come round the list.
    private static Dictionary<string, int> Built()
    {
        var save = new Dictionary<string, int> { [CheckoutSpot.CashierPrefKey] = 1 };
        foreach (var level in LevelFile.LoadAll(LevelFile.DefaultFolder))
            foreach (var entry in level.AllEntries())
                if (entry.Kind == EntryKind.Placeholder)
                    save[entry.Key] = 1;
        return save;
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    public void The_bot_plays_a_salon_and_no_skipped_layout_missed_a_change(int salon, bool built)
    {
        using var run = new SalonRun(seed: 5, levelIndex: salon - 1, money: built ? 0 : 5_000, values: built ? Built() : null);
        var ui = run.World.Ui;
        ui.VerifyLayoutSkips = true;
        using var bot = new SalonAutoplay(run.World, run.Player);
        run.World.InputSource = bot;
        long run0 = ui.LayoutsRun, skipped0 = ui.LayoutsSkipped;

        run.Seconds(4f * 60f);

        Assert.True(run.Tally.CustomersServed > 0, $"salon {salon}: nobody was served (doing {bot.Doing})");
        Assert.Equal(0, run.World.BehaviourExceptionCount);
        Assert.True(ui.MissedLayoutChanges == 0, $"salon {salon}: {ui.MissedLayoutChanges} missed changes, last in {ui.LastMissedLayout}");
        // The skip is what pays: most frames leave every root alone.
        long laidOut = ui.LayoutsRun - run0, left = ui.LayoutsSkipped - skipped0;
        Assert.True(left > laidOut * 4, $"salon {salon}: {laidOut} layouts run, {left} skipped");
    }

    [Fact]
    public void The_hud_follows_coins_rows_the_ui_scale_and_the_window_and_no_skipped_layout_missed_a_change()
    {
        using var run = new SalonRun();
        var ui = run.World.Ui;
        ui.VerifyLayoutSkips = true;
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        run.Seconds(1f);
        var coins = UIManager.GameUI!.coinCountText!;

        // Coins fly into the pill and its figure counts up.
        run.Player.Get<PlayerEconomy>()!.GainFromScreen(123_456, new Vector2(270f, 480f));
        run.Seconds(4f);
        Assert.NotEqual("0", coins.Text);

        // The settings holder folds and unfolds its rows.
        var holder = UIManager.GameUI!.settingsHolder!.SceneObject;
        var toggle = holder.FindChild("Toggle")!.Get<UiButton>()!;
        var holderSize = holder.Get<UiRect>()!.Size;
        toggle.Click();
        run.Seconds(0.5f);
        Assert.NotEqual(holderSize, holder.Get<UiRect>()!.Size);
        toggle.Click();
        run.Seconds(0.5f);
        Assert.Equal(holderSize, holder.Get<UiRect>()!.Size);

        // The interface size, then a wide window and back: each is laid out again.
        long before = ui.LayoutsRun;
        run.World.Ui.UiScale = 1.4f;
        run.Seconds(0.5f);
        run.World.Screen.Resize(1920, 1080);
        run.Seconds(0.5f);
        run.World.Screen.Resize(540, 960);
        run.World.Ui.UiScale = 1f;
        run.Seconds(0.5f);
        Assert.True(ui.LayoutsRun >= before + 3 * 4, $"{ui.LayoutsRun - before} layouts for three changes of four roots");
        Assert.True(ui.MissedLayoutChanges == 0, $"{ui.MissedLayoutChanges} missed changes, last in {ui.LastMissedLayout}");
    }
}

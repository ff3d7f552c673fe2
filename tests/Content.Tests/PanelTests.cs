/*
 * Opens the game's panels in a SalonRun and checks their layout, focus, prices and effects,
 * together with the coin icons and one salon's entrance door. Panels are opened by walking onto a
 * pad or by calling their own methods, then given a moment of game time before their texts and
 * rectangles are read. Purchases are followed through to the wallet, the saved store and the
 * level. The window size is fixed where screen positions matter.
 */
using System.Numerics;
using Calendra.Engine;
using Calendra.Player;
using Quillory.Manager;

namespace Calendra.Content.Tests;

public class PanelTests
{
    /// <summary>
    /// Coins gained fly from where they were earned into the coin pill: the pill's row does not
    /// take the flying icons for its own children, so it neither lines them up nor grows for them.
    /// </summary>
    [Fact]
    public void Coins_fly_into_the_coin_pill_without_the_pill_laying_them_out()
    {
        using var run = new SalonRun(screen: (1280, 720));
        run.Seconds(0.5f);
        var gameUi = run.World.FindFirst<Quillory.UI.GameUI>()!;
        // The pill is the coin icon's parent; its rectangle is taken before the gain and must be
        // the same while the icons fly.
        var pill = gameUi.coinIcon!.SceneObject.Parent!.Get<UiRect>()!;
        var before = pill.ScreenRect;
        var from = new Vector2(640f, 500f);

        run.Player.Get<PlayerEconomy>()!.GainFromScreen(50, from);
        // Short on purpose: the icons must still be in flight, near the point where they were
        // earned, when they are measured.
        run.Seconds(0.15f);

        var icons = new List<Quillory.MoneyUI>();
        run.World.FindAll(icons);
        var flying = icons.Where(i => i.SceneObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(flying);
        Assert.Equal(before, pill.ScreenRect);
        // Still scattering about where they were earned, far below the pill.
        foreach (var icon in flying)
            Assert.True(Vector2.Distance(icon.RectTransform!.ScreenRect.Center, from) < 150f, $"an icon at {icon.RectTransform!.ScreenRect.Center}");
    }

    /// <summary>
    /// No window stops the interface size short of 140 %, and there every panel is whole: each
    /// part of it lies in the window, and none is drawn smaller than at 100 % (a panel that
    /// cannot grow any more wraps or keeps its size, it never shrinks as the setting grows).
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Every_panel_opens_whole_at_140_percent_in_a_tall_and_a_wide_window(int width, int height)
    {
        using var run = new SalonRun(screen: (width, height));
        var user = run.World.Get<Quillory.Settings.UserSettings>();
        // If the window capped the setting below its maximum, the 140 % pass would measure a
        // smaller scale without saying so.
        Assert.Equal(Quillory.Settings.UserSettings.MaxUiScalePercent, Quillory.Settings.UserSettings.MaxUiScalePercentFor(run.World));
        var faults = new List<string>();
        var graphics = new List<UiGraphic>();
        var home = UIManager.HomeUI!;
        // These panels may be inactive at the start, so the search has to include inactive
        // objects.
        var ledger = run.World.FindFirst<Quillory.UI.LedgerUI>(includeInactive: true)!;
        var away = run.World.FindFirst<Quillory.UI.AwayUI>(includeInactive: true)!;
        var giveUp = run.World.FindFirst<GiveUpConfirm>()!;
        // The settings menu is reached through the pause menu, so its row pauses first and then
        // opens the settings, and closes them in the reverse order.
        var pause = PauseManager.Instance!;

        // Each panel opened in turn: its name, how to open it, how to close it.
        var panels = new (string Name, SceneObject Panel, Action Open, Action Close)[]
        {
            ("Upgrade", UIManager.UpgradeUI!.SceneObject, UIManager.UpgradeUI.Show, UIManager.UpgradeUI.Hide),
            ("CashierHire", UIManager.CashierHireUI!.SceneObject, UIManager.CashierHireUI.Show, UIManager.CashierHireUI.Hide),
            ("LevelCompleted", UIManager.LevelCompletedUI!.SceneObject, UIManager.LevelCompletedUI.Show, UIManager.LevelCompletedUI.Hide),
            ("LevelFailed", UIManager.LevelFailedUI!.SceneObject, UIManager.LevelFailedUI.Show, UIManager.LevelFailedUI.Hide),
            ("Ledger", ledger.SceneObject, ledger.Open, ledger.Close),
            ("Away", away.SceneObject, away.Show, away.Hide),
            ("GiveUp", giveUp.dialog!, giveUp.Open, giveUp.Cancel),
            ("PauseMenu", pause.pauseUI!.SceneObject, pause.Pause, pause.Resume),
            ("SettingsMenu", pause.settingsUI!.SceneObject, () => { pause.Pause(); pause.OpenSettings(); }, () => { pause.CloseSettings(); pause.Resume(); }),
        };
        var titleAt100 = new Dictionary<string, float>();
        // Leaves the home screen first, so that the panels open over a running salon.
        home.defaultButton!.Click();
        run.Seconds(0.2f);
        // The order matters: the pass at 1 fills titleAt100, which the pass at 1.4 looks up.
        foreach (float scale in new[] { 1f, 1.4f })
        {
            user.SetUiScale(scale);
            foreach (var (name, panel, open, close) in panels)
            {
                open();
                run.Seconds(0.5f);
                Assert.True(panel.ActiveInHierarchy, name);
                // The title's drawn size tells the panel's: the card around it may wrap to another shape.
                float title = panel.Part("Title").Get<UiText>()!.DrawFontSize;
                // A title may lose up to half a pixel against 100 %, which leaves room for
                // rounding; anything more is recorded as a fault.
                if (scale == 1f)
                    titleAt100[name] = title;
                else if (title < titleAt100[name] - 0.5f)
                    faults.Add($"{name}'s title is drawn smaller at 140 % ({title:0.0} px) than at 100 % ({titleAt100[name]:0.0} px)");
                // The list is reused, so the previous panel's graphics must go before this panel's
                // are added.
                graphics.Clear();
                panel.GetAllInChildren(graphics);
                foreach (var graphic in graphics)
                {
                    var r = graphic.Rect.ScreenRect;
                    // Allows one pixel beyond each edge. At 540 by 960, a right edge of 541 passes
                    // and 541.5 is a fault.
                    if (r.X < -1f || r.Y < -1f || r.Right > width + 1f || r.Bottom > height + 1f)
                        faults.Add($"{name} at {scale:P0}: {graphic.Name} at {r}");
                }
                // Closes the panel and waits before the next one, so that two are not open
                // together.
                close();
                run.Seconds(0.3f);
            }
        }
        Assert.Equal(1.4f, user.UiScale);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_upgrade_pad_opens_the_panel_and_its_rows_buy_with_the_wallet()
    {
        using var run = new SalonRun(money: 200);
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        var pad = LevelManager.CurrentLevel!.SceneObject.FindChild("Upgrades")!;
        // The dialog opens on arrival and takes the keys, so the walk stops at the pad's edge.
        run.WalkTo(pad.Position);
        var panel = UIManager.UpgradeUI!.SceneObject;
        Assert.True(panel.ActiveSelf);

        var rows = panel.GetAllInChildren<UpgradeCategory>();
        Assert.Equal(["Capacity", "Speed", "Pick-up speed"], rows.Select(r => r.Name));
        run.Seconds(0.1f);
        // The first row has the focus after a moment, so a player on the keyboard can buy at once.
        Assert.Same(rows[0].button, run.World.Ui.FocusedButton);
        var carrier = run.Player.Get<StuffDistributor>()!;
        int capacity = carrier.capacity;
        rows[0].button!.Click();
        Assert.Equal(capacity + 1, carrier.capacity);
        // The purchase is also saved: one step bought is stored as 1, while the carrier's capacity
        // grows by one from its own base.
        Assert.Equal(1, run.World.Services.Store.GetInt(StuffDistributor.CapacityKey));
        // The price is read after the click, so this holds only as long as buying leaves the row's
        // price as it was.
        Assert.Equal(200 - rows[0].price, run.Player.Get<PlayerEconomy>()!.CurrentMoney);

        UIManager.UpgradeUI.closeButton!.Click();
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_cashier_pad_offers_the_levels_price_and_hiring_puts_the_cashier_behind_the_desk()
    {
        using var run = new SalonRun(money: 200);
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        var level = LevelManager.CurrentLevel!;
        run.WalkTo(level.Cashier!.SceneObject.Position);
        var panel = UIManager.CashierHireUI!.SceneObject;
        Assert.True(panel.ActiveSelf);
        var row = panel.GetInChildren<UpgradeCategory>()!;
        // The first level's cashier costs 80, and the row must carry that number as well as show
        // it. Hiring takes the 200 in the wallet down to 120.
        Assert.Equal(80, row.price);
        Assert.Equal("80", row.priceText!.Text);
        row.button!.Click();
        Assert.False(panel.ActiveSelf);
        Assert.True(level.CheckoutSpot!.cashier!.ActiveSelf);
        // The pad disappears with the hiring, so the cashier cannot be bought twice there.
        Assert.False(level.Cashier.SceneObject.ActiveSelf);
        Assert.Equal(1, run.World.Services.Store.GetInt(CheckoutSpot.CashierPrefKey));
        Assert.Equal(120, run.Player.Get<PlayerEconomy>()!.CurrentMoney);
    }

    [Fact]
    public void Loading_another_salon_leaves_the_cashier_price_as_the_content_set_it()
    {
        using var run = new SalonRun();
        var row = UIManager.CashierHireUI!.SceneObject.GetInChildren<UpgradeCategory>(includeInactive: true)!;
        // The expected price is worked out from the same level files, so the test keeps up when
        // the content changes.
        Assert.Equal(LevelFile.CashierPrice(LevelFile.LoadAll(LevelFile.DefaultFolder)), row.price);
        UIManager.CashierHireUI.Show();
        run.Seconds(0.05f);
        string label = row.priceText!.Text;
        Assert.Equal(row.price.ToString(System.Globalization.CultureInfo.InvariantCulture), label);
        // Loads as many salons as there are levels; the label and the price must come through each
        // load unchanged.
        for (int level = 0; level < FramingTests.LevelCount; level++)
        {
            LevelManager.Instance!.LoadLevel(true);
            run.Seconds(0.1f);
            Assert.Equal(label, row.priceText.Text);
            Assert.Equal(int.Parse(label), row.price);
        }
    }

    [Fact]
    public void Customers_open_the_entrance_door_of_level_two()
    {
        // Level indices count from 0, so 1 is the second level.
        using var run = new SalonRun(levelIndex: 1);
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        var door = LevelManager.CurrentLevel!.SceneObject.GetInChildren<Door>()!;
        float closed = door.right!.LocalPosition.X;
        float widest = closed;
        // Watches six seconds of play, frame by frame, for a customer to come through.
        for (int i = 0; i < 6 * 60; i++)
        {
            run.host.Step(1f / 60f);
            // Keeps the widest opening seen, because the door may have closed again by the last
            // frame.
            widest = MathF.Max(widest, door.right.LocalPosition.X);
        }
        Assert.True(widest > closed + 0.3f, $"the right leaf stayed at {widest}");
    }
}

using Calendra.Engine;
using Calendra.Player;
using Quillory.Manager;

namespace Calendra.Content.Tests;

public class PanelTests
{
    /// <summary>The HUD's dialogs fit its smallest square, so the interface size the stepper allows shows each one whole.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Every_hud_dialog_opens_whole_in_the_window_at_the_largest_interface_size(int width, int height)
    {
        using var run = new SalonRun(screen: (width, height));
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        run.Seconds(0.2f);
        run.World.Get<Quillory.Settings.UserSettings>().SetUiScale(Quillory.Settings.UserSettings.MaxUiScalePercentFor(run.World) / 100f);
        foreach (var panel in new Quillory.UI.UI[] { UIManager.UpgradeUI!, UIManager.CashierHireUI! })
        {
            panel.Show();
            run.Seconds(0.5f);
            var card = panel.SceneObject.Part("Card").Get<UiRect>()!.ScreenRect;
            Assert.True(card.X >= 0f && card.Y >= 0f && card.Right <= width && card.Bottom <= height, $"{panel.Name} at {width}x{height}: {card}");
            panel.Hide();
            run.Seconds(0.3f);
        }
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
        Assert.Same(rows[0].button, run.World.Ui.FocusedButton);
        var carrier = run.Player.Get<StuffDistributor>()!;
        int capacity = carrier.capacity;
        rows[0].button!.Click();
        Assert.Equal(capacity + 1, carrier.capacity);
        Assert.Equal(1, run.World.Services.Store.GetInt(StuffDistributor.CapacityKey));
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
        Assert.Equal(80, row.price);
        Assert.Equal("80", row.priceText!.Text);
        row.button!.Click();
        Assert.False(panel.ActiveSelf);
        Assert.True(level.CheckoutSpot!.cashier!.ActiveSelf);
        Assert.False(level.Cashier.SceneObject.ActiveSelf);
        Assert.Equal(1, run.World.Services.Store.GetInt(CheckoutSpot.CashierPrefKey));
        Assert.Equal(120, run.Player.Get<PlayerEconomy>()!.CurrentMoney);
    }

    [Fact]
    public void Loading_another_salon_leaves_the_cashier_price_as_the_content_set_it()
    {
        using var run = new SalonRun();
        var row = UIManager.CashierHireUI!.SceneObject.GetInChildren<UpgradeCategory>(includeInactive: true)!;
        Assert.Equal(LevelFile.CashierPrice(LevelFile.LoadAll(LevelFile.DefaultFolder)), row.price);
        UIManager.CashierHireUI.Show();
        run.Seconds(0.05f);
        string label = row.priceText!.Text;
        Assert.Equal(row.price.ToString(System.Globalization.CultureInfo.InvariantCulture), label);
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
        using var run = new SalonRun(levelIndex: 1);
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        var door = LevelManager.CurrentLevel!.SceneObject.GetInChildren<Door>()!;
        float closed = door.right!.LocalPosition.X;
        float widest = closed;
        for (int i = 0; i < 6 * 60; i++)
        {
            run.host.Step(1f / 60f);
            widest = MathF.Max(widest, door.right.LocalPosition.X);
        }
        Assert.True(widest > closed + 0.3f, $"the right leaf stayed at {widest}");
    }
}

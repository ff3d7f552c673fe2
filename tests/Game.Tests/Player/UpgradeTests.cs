/*
 * Exercises the rows of the upgrade panel, from the press on a button to the money, the stored
 * level and the player's live values. WithMoney seeds a store and builds a scene on it, and Row
 * adds one row to a shown panel and wakes it. The tests then call Upgrade on the row, or only read
 * what set-up made of the stored level. Results are read back from the wallet, the store, the bar,
 * the haptics and the sounds, since one press must keep them all in agreement. Read and Operation
 * tie the names in the Upgrades table to a player value and to the operation that raises it.
 */
using System.Numerics;
using Calendra.Engine;
using Calendra.Player;
using Quillory.Manager;

namespace Calendra.Game.Tests.Player;

public class UpgradeTests
{
    /// <summary>
    /// One string serves as the row's prefKey and as the store key of its level, so a level seeded
    /// under it is the one the row loads.
    /// </summary>
    private const string RowKey = "upgrade.test";

    /// <summary>
    /// The money is in the store before the scene is built, because the wallet takes its starting
    /// amount from there.
    /// </summary>
    private static PlayerScene WithMoney(int money, IReadOnlyDictionary<string, int>? more = null, Action<SceneObject>? level = null)
    {
        var store = new Dictionary<string, int> { [PrefsManager.PlayerMoneyKey] = money };
        // The indexer overwrites, so an entry under the money key in more would replace the money
        // argument instead of throwing as a duplicate.
        foreach (var (k, v) in more ?? new Dictionary<string, int>())
            store[k] = v;
        return new PlayerScene(store: store, level: level);
    }

    /// <summary>A row on the upgrade panel with a bar of 0..max; built asleep, so the set-up runs with its parts in place.</summary>
    private static UpgradeCategory Row(PlayerScene s, string key, int price, int max, Action? onUpgraded = null, Quillory.UI.UI? on = null)
    {
        // Rows set themselves up when their panel is first shown, as when the player opens it.
        var shown = on ?? s.framework.ui.upgradeUI!;
        // Shown before the row wakes: under a hidden panel, SetActive(true) on the row would not
        // make it active in the hierarchy.
        shown.Show();
        var panel = shown.SceneObject;
        var rect = UiBuild.Rect(panel, "Row", Vector2.Zero, new Vector2(600, 120));
        rect.SceneObject.SetActive(false);
        var row = rect.SceneObject.Add<UpgradeCategory>();
        row.prefKey = key;
        row.price = price;
        // The bar's maximum doubles as the level cap, so a row whose bar is full refuses further
        // purchases.
        row.slider = UiBuild.Slider(rect.SceneObject, "Bar", Vector2.Zero, new Vector2(300, 30), 0, max, Vector4.One, Vector4.One);
        row.button = UiBuild.Button(rect.SceneObject, "Buy", new Vector2(200, 0), new Vector2(120, 60), Vector4.One);
        row.priceText = UiBuild.Text(rect.SceneObject, "Price", "", 30, new Vector2(200, 0), new Vector2(120, 60));
        row.needText = UiBuild.Text(rect.SceneObject, "Need", "", 20, new Vector2(200, -40), new Vector2(120, 30));
        if (onUpgraded is not null)
            row.onUpgraded.Add(onUpgraded);
        // Set-up runs inside this call: callers read the price text and the bar straight
        // afterwards without stepping a frame, and the text was built empty.
        rect.SceneObject.SetActive(true);
        return row;
    }

    /// <summary>
    /// Starts one level short of the cap: 100 - 30 leaves 70, and level 2 becomes 3 of 3, which
    /// also switches the button off. No frame is stepped, so every effect has to come from the
    /// Upgrade call itself.
    /// </summary>
    [Fact]
    public void BuyingTheLastLevel_SpendsRaisesPersistsDisablesAnnouncesAndPulses()
    {
        using var s = WithMoney(100, new Dictionary<string, int> { [RowKey] = 2 });
        int announced = 0;
        var row = Row(s, RowKey, price: 30, max: 3, () => announced++);
        Assert.Equal("30", row.priceText!.Text);
        Assert.Equal(2f, row.slider!.Value);
        Assert.True(row.button!.Interactable);

        row.Upgrade();
        Assert.Equal(70, s.wallet.CurrentMoney);
        Assert.Equal(70, s.StoredMoney);
        Assert.Equal(3f, row.slider.Value);
        Assert.Equal(3, s.Store.GetInt(RowKey));
        Assert.False(row.button.Interactable);
        Assert.Equal(1, announced);
        Assert.Equal([HapticPreset.MediumImpact], s.Haptics.Played);
    }

    /// <summary>
    /// The first case is one coin short of the price of 30. The second has plenty of money but a
    /// bar at 3 of 3, so the refusal must come before any money is taken.
    /// </summary>
    [Theory]
    [InlineData(29, 1)]
    [InlineData(100, 3)]
    public void RefusedPress_ChangesNothingAtAll(int money, int storedLevel)
    {
        // Too little money, or a bar already full (where money would go for nothing).
        using var s = WithMoney(money, new Dictionary<string, int> { [RowKey] = storedLevel });
        int announced = 0;
        var row = Row(s, RowKey, price: 30, max: 3, () => announced++);
        row.Upgrade();
        Assert.Equal(money, s.wallet.CurrentMoney);
        Assert.Equal(money, s.StoredMoney);
        Assert.Equal(storedLevel, (int)row.slider!.Value);
        Assert.Equal(storedLevel, s.Store.GetInt(RowKey));
        Assert.Equal(0, announced);
        Assert.Empty(s.Haptics.Played);
    }

    /// <summary>
    /// With 18 held against a price of 30, the row reports 30 - 18 = 12 missing. Lack of money only
    /// dims the button, unlike a full bar, which makes it non-interactable.
    /// </summary>
    [Fact]
    public void AnUnaffordableRow_LooksDisabled_SaysWhatIsMissing_AndAnswersAPressWithAShakeAndASound()
    {
        using var s = WithMoney(18);
        var row = Row(s, RowKey, price: 30, max: 3);
        var button = row.button!;
        // Taken before the press, because the shake moves this same anchored position and has to
        // end exactly on it.
        var rest = button.SceneObject.Get<UiRect>()!.AnchoredPosition;
        s.Host.Step();
        Assert.Equal(12, row.Missing);
        Assert.True(row.needText!.SceneObject.ActiveSelf);
        Assert.Equal("need 12 more", row.needText.Text);
        Assert.True(button.NormalTint.X < 0.8f, "the unaffordable button is not drawn dimmed");
        // Still pressable: a press must be answered, not swallowed.
        Assert.True(button.Interactable);

        // Empties the record of sounds, so that whatever is found after the press was played by
        // the press.
        s.framework.audio.Clear();
        row.Upgrade();
        Assert.Equal(18, s.wallet.CurrentMoney);
        Assert.Equal(0f, row.slider!.Value);
        Assert.Empty(s.Haptics.Played);
        Assert.True(row.Shaking);
        Assert.NotEmpty(s.framework.audio.Played);
        float widest = 0f;
        // The shake is sampled each frame because only its peak shows that it moved visibly. It
        // must pass 5 units sideways and be over within these 30 frames, as the exact rest
        // position is compared afterwards.
        for (int frame = 0; frame < 30; frame++)
        {
            s.Host.Step();
            widest = MathF.Max(widest, MathF.Abs(button.SceneObject.Get<UiRect>()!.AnchoredPosition.X - rest.X));
        }
        Assert.True(widest > 5f, $"the button moved {widest} at most");
        Assert.Equal(rest, button.SceneObject.Get<UiRect>()!.AnchoredPosition);

        // A row the money covers reads as buyable.
        var cheap = Row(s, "upgrade.cheap", price: 10, max: 3);
        s.Host.Step();
        // 18 covers the price of 10, and the surplus reads as 0 missing, not as -8.
        Assert.Equal(0, cheap.Missing);
        Assert.False(cheap.needText!.SceneObject.ActiveSelf);
        Assert.Equal(Vector4.One, cheap.button!.NormalTint);
    }

    /// <summary>
    /// A stored 7 is above the cap of 3 and is shown as 3, with the button off as for a level of
    /// exactly 3. Money is 0 throughout, so the case with level 2 shows that an empty wallet alone
    /// leaves the button interactable.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(7, false)]
    [InlineData(2, true)]
    public void StoredLevel_SetsTheBar_AndAtTheMaximumDisablesTheButton(int stored, bool interactable)
    {
        using var s = WithMoney(0, new Dictionary<string, int> { [RowKey] = stored });
        var row = Row(s, RowKey, price: 30, max: 3);
        Assert.Equal(Math.Min(stored, 3), (int)row.slider!.Value);
        Assert.Equal(interactable, row.button!.Interactable);
    }

    /// <summary>
    /// The middle column is matched by both Read and Operation. A new entry needs an arm in each of
    /// them, or it falls through to the speed arm and tests the wrong value.
    /// </summary>
    public static TheoryData<string, string, float> Upgrades => new()
    {
        // row key, live reading, expected after one bought level on the scene's base values
        { StuffDistributor.CapacityKey, "capacity", 4f },
        { StuffDistributor.CollectSpeedKey, "collect", 0.8f },
        { PlayerMovement.SpeedKey, "speed", 4.2f },
    };

    /// <summary>
    /// The last arm catches every other name, so a misspelt one reads the speed instead of failing.
    /// </summary>
    private static float Read(PlayerScene s, string what) => what switch
    {
        "capacity" => s.carrier.capacity,
        "collect" => s.carrier.collectDuration,
        _ => s.movement.maxSpeed,
    };

    /// <summary>
    /// Returns the operation without running it; the row calls it through onUpgraded once a
    /// purchase goes through.
    /// </summary>
    private static Action Operation(PlayerScene s, string what) => what switch
    {
        "capacity" => s.upgrades.UpgradePlayerCapacity,
        "collect" => s.upgrades.UpgradePlayerCollectSpeed,
        _ => s.upgrades.UpgradePlayerSpeed,
    };

    /// <summary>
    /// Guards against a level being counted twice. The first scene buys one level and must show it
    /// live; the second is built from the saved values alone, with no row, and must reach the same
    /// figure. Speed, for example, goes from 4 to 4.2 in both, and a second application would
    /// overshoot.
    /// </summary>
    [Theory]
    [MemberData(nameof(Upgrades))]
    public void BoughtLevel_CountsOnceLive_AndOnceFromTheStoreAfterARestart(string key, string what, float expected)
    {
        var store = new Dictionary<string, int>();
        using (var s = WithMoney(50))
        {
            // The expected 4.2 rests on a base of 4, so the base is set before the purchase raises
            // it.
            s.movement.maxSpeed = 4f;
            var row = Row(s, key, price: 10, max: 5, Operation(s, what));
            row.Upgrade();
            Assert.Equal(expected, Read(s, what), 4);
            // Level and money are copied out while the first scene is still alive, since the using
            // block disposes it.
            store[key] = s.Store.GetInt(key);
            store[PrefsManager.PlayerMoneyKey] = s.StoredMoney;
        }
        Assert.Equal(1, store[key]);

        // The base speed goes in through the build callback, so the stored level is applied on top
        // of it. Setting 4 after construction would overwrite the raised value.
        using var again = new PlayerScene(store: store, buildPlayer: (_, p) => p.Get<PlayerMovement>()!.maxSpeed = 4f);
        Assert.Equal(expected, Read(again, what), 4);
        Assert.Equal(40, again.wallet.CurrentMoney);
    }

    /// <summary>
    /// The price of 200 leaves 300 of 500, and with a cap of 1 this single purchase fills the bar.
    /// Nothing is stepped between the press and the checks, so spot, panel and figure must all
    /// change within the call.
    /// </summary>
    [Fact]
    public void HiringTheCashier_HidesTheSpotAndThePanel_AndShowsTheDesksCashier_InOneCall()
    {
        using var s = WithMoney(500, level: root =>
        {
            var deskObject = root.CreateChild("Desk");
            var desk = deskObject.Add<CheckoutSpot>();
            var figure = deskObject.CreateChild("CashierFigure");
            // The figure starts hidden because a visible one means the cashier is already hired.
            figure.SetActive(false);
            desk.cashier = figure;
            root.CreateChild("HireSpot").Add<Cashier>();
        });
        s.Host.StepFixed(1);
        var level = LevelManager.CurrentLevel!;
        var hirePanel = UIManager.CashierHireUI!;
        // The row sits on the very panel that its purchase hides, so its button is checked
        // afterwards while the panel is inactive.
        var row = Row(s, CheckoutSpot.CashierPrefKey, price: 200, max: 1, s.upgrades.HireCashier, on: hirePanel);

        row.Upgrade();
        Assert.False(level.Cashier!.SceneObject.ActiveSelf);
        Assert.False(hirePanel.SceneObject.ActiveSelf);
        Assert.True(level.CheckoutSpot!.cashier!.ActiveInHierarchy);
        Assert.Equal(1, s.Store.GetInt(CheckoutSpot.CashierPrefKey));
        Assert.Equal(300, s.wallet.CurrentMoney);
        Assert.False(row.button!.Interactable);
    }
}

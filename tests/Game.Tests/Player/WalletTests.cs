/*
 * Tests the wallet through a whole PlayerScene: loading and saving money, purchases, paying off a
 * placeholder step by step, and collecting at a checkout desk. Most tests seed the stored money,
 * place a spot or desk, move the player onto it and step the host. They compare three views of the
 * money: the amount held, the amount stored and the counter's text. The first two change at once,
 * while the counter lags behind a collection until the icons have flown, so the number of steps
 * between checks matters.
 */
using System.Numerics;
using Calendra.Engine;
using Calendra.Player;
using Quillory.Manager;

namespace Calendra.Game.Tests.Player;

public class WalletTests
{
    private static readonly Vector3 _deskAt = new(0, 1, 6);
    private static readonly Vector3 _spotAt = new(6, 1, 0);
    /// <summary>
    /// The player's starting place, 6 units from both the desk and the spot and so outside their
    /// default triggers.
    /// </summary>
    private static readonly Vector3 _away = new(0, 1, 0);

    private static PlayerScene WithMoney(int money) =>
        new(store: new Dictionary<string, int> { [PrefsManager.PlayerMoneyKey] = money });

    private static EmptySpot Placeholder(PlayerScene s, int price, Vector3? size = null)
    {
        var slot = s.World.CreateObject("Slot");
        var obj = s.Trigger("Placeholder", SceneTags.EmptySpot, _spotAt, size, slot);
        var spot = obj.Add<EmptySpot>();
        spot.price = price;
        spot.prefsKey = "spot.test";
        spot.priceText = obj.CreateChild("Label").Add<UiText>();
        // Written by hand, so a test in which nothing is paid still has a label to compare.
        spot.priceText.Text = price + "$";
        var room = slot.CreateChild("Room");
        room.Add<Room>();
        return spot;
    }

    [Fact]
    public void StartUp_ReadsTheStoredMoneyIntoTheCounter()
    {
        using var s = WithMoney(42);
        Assert.Equal(42, s.wallet.CurrentMoney);
        Assert.Equal("42", s.CoinText);
    }

    [Fact]
    public void DamagedStoredMoneyBelowZero_ReadsAsZero()
    {
        // The capture opens in buildPlayer, before the wallet is added and woken, because the
        // warning is logged during construction and a capture opened after it would miss the line.
        Log.LogCapture? log = null;
        using var s = new PlayerScene(
            store: new Dictionary<string, int> { [PrefsManager.PlayerMoneyKey] = -7 },
            buildPlayer: (_, _) => log = Log.Capture());
        using var _ = log!;
        Assert.Equal(0, s.wallet.CurrentMoney);
        Assert.Equal("0", s.CoinText);
        Assert.Contains(log!.Lines, l => l.Text.Contains("below zero"));
        Assert.False(s.wallet.Purchase(1));
    }

    /// <summary>
    /// The rows cover one unit short, the exact amount down to zero, a free purchase that is
    /// accepted and changes nothing, and a negative amount, which is refused so that it cannot add
    /// money.
    /// </summary>
    [Theory]
    [InlineData(4, 5, false, 4)]
    [InlineData(5, 5, true, 0)]
    [InlineData(9, 0, true, 9)]
    [InlineData(9, -3, false, 9)]
    public void Purchase_SpendsOnlyWhatIsHeld(int money, int amount, bool accepted, int left)
    {
        using var s = WithMoney(money);
        s.Store.SetInt("untouched", 1);
        Assert.Equal(accepted, s.wallet.Purchase(amount));
        Assert.Equal(left, s.wallet.CurrentMoney);
        Assert.Equal(left, s.StoredMoney);
        Assert.Equal(left.ToString(), s.CoinText);
    }

    [Fact]
    public void StandingStill_PaysOneUnitPerStep_UntilTheMoneyRunsOut()
    {
        using var s = WithMoney(3);
        var spot = Placeholder(s, 10);
        s.Play();
        s.MovePlayer(_spotAt);
        // With MovePlayer's own step this gives seven steps for three coins: the price falls from
        // 10 to 7 and the steps left over take nothing.
        s.Host.StepFixed(6);
        Assert.Equal(7, spot.price);
        Assert.Equal("7$", spot.priceText!.Text);
        Assert.Equal(0, s.wallet.CurrentMoney);
        Assert.Equal(0, s.StoredMoney);
        Assert.Equal("0", s.CoinText);
    }

    [Fact]
    public void WithNoMoney_StandingOnAPlaceholderCallsNothingOnIt()
    {
        using var s = WithMoney(0);
        var spot = Placeholder(s, 10);
        s.Play();
        s.MovePlayer(_spotAt);
        s.Host.StepFixed(5);
        Assert.Equal(10, spot.price);
        Assert.Equal("10$", spot.priceText!.Text);
    }

    [Fact]
    public void Walking_PausesThePayment_AndStoppingResumesIt()
    {
        using var s = WithMoney(50);
        // The trigger spans x from -9 to 21 and z from -15 to 15, so the player stays inside while
        // walking and only the walking can stop the payment.
        var spot = Placeholder(s, 40, size: new Vector3(30, 2, 30));
        s.Host.StepFixed(1);
        s.MovePlayer(_spotAt);
        // Play has not been switched on yet, so contact alone takes nothing.
        Assert.Equal(40, spot.price);

        GameManager.IsPlaying = true;
        s.input.Hold(Key.D);
        s.Host.StepFixed(5);
        Assert.True(s.states.IsWalking);
        Assert.Equal(40, spot.price);

        s.input.Let(Key.D);
        s.Host.StepFixed(5);
        Assert.False(s.states.IsWalking);
        // Five steps after the key is let go pay four or five units, as one step may pass before
        // the player counts as standing still.
        Assert.InRange(spot.price, 35, 36);
        // Money and price fall together: 50 - (40 - price) equals 10 + price.
        Assert.Equal(10 + spot.price, s.wallet.CurrentMoney);

        // A press held at the joystick's centre is standing still too.
        var centre = new Vector2(270, 700);
        s.joystick.OnPointerDown(new PointerEvent(centre, Vector2.Zero, centre));
        int before = spot.price;
        s.Host.StepFixed(3);
        Assert.True(s.joystick.IsPressed);
        // Payment was already running, so the count is exact here: three steps, three units.
        Assert.Equal(before - 3, spot.price);
    }

    [Fact]
    public void DeskContact_GainsTheTotalAtOnce_FliesAnIconPerPile_AndCountsUpAfterTheFlight()
    {
        using var s = WithMoney(10);
        var desk = s.Desk(_deskAt, chargePerCustomer: 25, moneyPoints: 3);
        s.Host.Step();
        s.WaitingCustomer(desk);
        desk.Charge();
        // Gives the piles time to land, so that the contact below collects them from the counter.
        // Clearing the haptics afterwards leaves only that contact's pulse to be compared.
        s.Host.StepSeconds(0.6f);
        s.Haptics.Clear();

        s.MovePlayer(_deskAt);
        Assert.Equal(35, s.wallet.CurrentMoney);
        Assert.Equal(35, s.StoredMoney);
        Assert.Equal([HapticPreset.SoftImpact], s.Haptics.Played);
        var icons = s.FlyingIcons();
        Assert.Equal(3, icons.Count);
        // The distance checks below compare anchored positions, which is only meaningful when
        // icons and target share a parent.
        Assert.All(icons, i => Assert.Same(s.coinTarget.SceneObject.Parent, i.SceneObject.Parent));
        Assert.Equal("10", s.CoinText);

        // Whole fixed steps of 0.02 s from here; the contact's own step was the first.
        s.Host.StepFixed(14);
        Assert.All(icons, i => Assert.True(Vector2.Distance(i.RectTransform!.AnchoredPosition, s.coinTarget.AnchoredPosition) > 1f));
        s.Host.StepFixed(9);
        // At 24 steps, 0.48 s, the counter still shows the old amount; at 30 it is part of the way
        // and at 36, 0.72 s, it has reached 35.
        Assert.Equal("10", s.CoinText);
        s.Host.StepFixed(6);
        Assert.InRange(int.Parse(s.CoinText), 11, 34);
        s.Host.StepFixed(6);
        Assert.Equal("35", s.CoinText);
        s.Host.StepFixed(3);
        // At 39 steps, 0.78 s, the icons are about to arrive; at 41 the 0.8 s are over and they
        // are back in the pool.
        Assert.Equal(3, s.FlyingIcons().Count);
        Assert.All(icons, i => Assert.True(Vector2.Distance(i.RectTransform!.AnchoredPosition, s.coinTarget.AnchoredPosition) < 3f));
        s.Host.StepFixed(2);
        Assert.Empty(s.FlyingIcons());
    }

    [Fact]
    public void StandingInTheDesk_ChargesArrivingCustomers_AndLandingPilesFlyStraightToTheCounter()
    {
        using var s = WithMoney(10);
        var desk = s.Desk(_deskAt, chargePerCustomer: 25, moneyPoints: 5);
        s.Host.Step();
        s.MovePlayer(_deskAt);
        s.Host.StepSeconds(0.5f);
        Assert.Equal(10, s.wallet.CurrentMoney);

        // Two customers in turn while the player never leaves.
        for (int visit = 1; visit <= 2; visit++)
        {
            var customer = s.WaitingCustomer(desk);
            s.Host.StepFixed(1);
            Assert.Null(desk.paymentSpots[0].owner);
            Assert.Equal(10 + 25 * visit, s.wallet.CurrentMoney);
            Assert.Equal(10 + 25 * visit, s.StoredMoney);
            Assert.False(s.tutorials[HintNumbers.Desk].SceneObject.ActiveSelf);

            int iconsSeen = 0;
            for (int frame = 0; frame < 45; frame++)
            {
                s.Host.Step();
                Assert.False(desk.HasLandedPiles, $"a pile lay on the counter in frame {frame}");
                // Icons come and go at different frames, so the highest number seen is kept
                // instead of a count at one moment.
                iconsSeen = Math.Max(iconsSeen, s.FlyingIcons().Count);
            }
            Assert.Equal(CheckoutSpot.PilesPerCustomer, iconsSeen);
            // The landed piles add nothing: their money came with the charge.
            Assert.Equal(10 + 25 * visit, s.wallet.CurrentMoney);
            Assert.Equal(0, desk.TotalMoneyAmount);
            s.Host.StepSeconds(1f);
            Assert.Equal((10 + 25 * visit).ToString(), s.CoinText);
        }
    }

    [Fact]
    public void AfterLeavingTheDesk_PilesOfMoneyAlreadyTakenDoNotStayOnTheCounter()
    {
        using var s = WithMoney(0);
        var desk = s.Desk(_deskAt, chargePerCustomer: 25, moneyPoints: 5);
        s.Host.Step();
        // The customer is not charged by hand: the player's contact does it, and the player leaves
        // while the piles are still on their way.
        s.WaitingCustomer(desk);
        s.MovePlayer(_deskAt);
        s.MovePlayer(_away);
        s.Host.StepSeconds(1f);
        Assert.False(desk.HasLandedPiles);
        Assert.Equal(0, desk.TotalMoneyAmount);
        Assert.Equal(25, s.wallet.CurrentMoney);
    }

    [Fact]
    public void EmptyDesk_StillPulsesAndRestartsTheCount_WithNoIcons()
    {
        using var s = WithMoney(10);
        var desk = s.Desk(_deskAt, chargePerCustomer: 25, moneyPoints: 3);
        s.Host.Step();
        s.MovePlayer(_deskAt);
        Assert.Equal([HapticPreset.SoftImpact], s.Haptics.Played);
        Assert.Empty(s.FlyingIcons());
        Assert.Equal(10, s.wallet.CurrentMoney);
        s.Host.StepSeconds(1f);
        Assert.Equal("10", s.CoinText);

        // Empty collections, one after another, leave no flight running behind them.
        s.Host.StepSeconds(1f);
        // Taken as a baseline because the scene may have tweens of its own; only growth after the
        // five empty collections would mean a leftover flight.
        int settled = s.World.Tweens.ActiveCount;
        for (int i = 0; i < 5; i++)
        {
            s.MovePlayer(_away);
            s.MovePlayer(_deskAt);
        }
        s.Host.StepSeconds(2f);
        Assert.Equal(settled, s.World.Tweens.ActiveCount);
    }

    [Fact]
    public void SecondDeskContact_JumpsTheFirstCountToItsEnd()
    {
        using var s = WithMoney(0);
        var desk = s.Desk(_deskAt, chargePerCustomer: 25, moneyPoints: 5);
        s.Host.Step();
        s.WaitingCustomer(desk);
        s.MovePlayer(_deskAt);
        Assert.Equal(25, s.wallet.CurrentMoney);
        Assert.Equal("0", s.CoinText);

        s.MovePlayer(_away);
        s.WaitingCustomer(desk);
        s.MovePlayer(_deskAt);
        Assert.Equal(50, s.wallet.CurrentMoney);
        // The first count had not begun, yet the second contact finishes it at 25 and then starts
        // the one from 25 to 50.
        Assert.Equal("25", s.CoinText);
        s.Host.StepSeconds(1f);
        Assert.Equal("50", s.CoinText);
    }

    [Fact]
    public void PurchaseDuringTheCountUp_ShowsTheMoneyHeld_NeverTheOldTotal()
    {
        using var s = WithMoney(5);
        var desk = s.Desk(_deskAt, chargePerCustomer: 25, moneyPoints: 5);
        s.Host.Step();
        s.WaitingCustomer(desk);
        s.MovePlayer(_deskAt);
        Assert.True(s.wallet.Purchase(20));
        Assert.Equal("10", s.CoinText);
        // Runs past the 0.8 s flight, when a count still aiming at 5 + 25 = 30 would have
        // overwritten the 10.
        s.Host.StepSeconds(1.5f);
        Assert.Equal("10", s.CoinText);
        Assert.Equal(10, s.wallet.CurrentMoney);
    }

    [Fact]
    public void TakingsPastTheIntegerRange_StopAtTheLargestAmount()
    {
        // Only 10 below the limit, so a charge of 25 would overflow by 15 and wrap to a negative
        // amount if it were simply added.
        using var s = WithMoney(int.MaxValue - 10);
        var desk = s.Desk(_deskAt, chargePerCustomer: 25, moneyPoints: 5);
        s.Host.Step();
        s.WaitingCustomer(desk);
        s.MovePlayer(_deskAt);
        Assert.Equal(int.MaxValue, s.wallet.CurrentMoney);
        Assert.Equal(int.MaxValue, s.StoredMoney);
        s.Host.StepSeconds(1.5f);
        Assert.Equal(int.MaxValue.ToString(), s.CoinText);
    }
}

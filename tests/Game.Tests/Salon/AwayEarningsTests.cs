using Calendra.Engine;
using Calendra.Game.Tests.Framework;
using Quillory.Manager;
using Quillory.UI;

namespace Calendra.Game.Tests.Salon;

public class AwayEarningsTests
{
    /// <summary>
    /// Small enough for an int, which matters because the store holds ints and the tests cast
    /// stamps to that type.
    /// </summary>
    private const long Now = 1_800_000_000;
    /// <summary>
    /// Comes to 10 a minute, so 90 seconds away bring 15.
    /// </summary>
    private const int RatePerHour = 600;

    /// <summary>The time away against what it brings, at 600 an hour with a cashier hired.</summary>
    [Theory]
    [InlineData("an hour ago", Now - 3600, 3600L, 600)]
    [InlineData("three hours ago, capped at two", Now - 3 * 3600, 3 * 3600L, 1200)]
    [InlineData("ninety seconds ago", Now - 90, 90L, 15)]
    [InlineData("the future (the clock went back)", Now + 600, 0L, 0)]
    [InlineData("a minute ago", Now - 60, 0L, 0)]
    [InlineData("half a minute ago", Now - 30, 0L, 0)]
    [InlineData("missing", null, 0L, 0)]
    [InlineData("garbage: before the game existed", 42L, 0L, 0)]
    [InlineData("garbage: negative", (long)int.MinValue, 0L, 0)]
    public void The_time_away_pays_the_salons_rate_for_at_most_two_hours(string _, long? lastSeen, long secondsAway, int amount)
    {
        // Three hours are paid as two, 2 x 600 = 1200, yet SecondsAway still reports the full
        // 10800. Exactly 60 seconds pay nothing, although the rate alone would give 10. A
        // last-seen time of 42 is rejected outright; taken at face value it would earn the full
        // two hours.
        var offer = AwayEarnings.Reckon(lastSeen, Now, RatePerHour, cashierHired: true);
        Assert.Equal(amount, offer.Amount);
        Assert.Equal(amount > 0, offer.Shows);
        if (offer.Shows)
            Assert.Equal(secondsAway, offer.SecondsAway);
    }

    /// <summary>
    /// Uses the one-hour gap that pays 600 above, so the missing cashier or the zero or negative
    /// rate is the only reason for no offer.
    /// </summary>
    [Theory]
    [InlineData(false, 600)]
    [InlineData(true, 0)]
    [InlineData(true, -50)]
    public void Without_a_cashier_or_a_rate_nothing_is_offered(bool cashier, int rate) =>
        Assert.False(AwayEarnings.Reckon(Now - 3600, Now, rate, cashier).Shows);

    [Fact]
    public void Without_assistants_the_stocked_stations_pay_once_however_long_the_time_away()
    {
        Assert.Equal(30, AwayEarnings.Reckon(Now - 3 * 3600, Now, 0, cashierHired: true, stock: 30).Amount);
        Assert.Equal(30, AwayEarnings.Reckon(Now - 600, Now, 0, cashierHired: true, stock: 30).Amount);
        Assert.False(AwayEarnings.Reckon(Now - 30, Now, 0, cashierHired: true, stock: 30).Shows);
        Assert.False(AwayEarnings.Reckon(Now - 600, Now, 0, cashierHired: false, stock: 30).Shows);
    }

    [Fact]
    public void A_rate_too_large_for_32_bits_over_two_hours_pays_the_most_a_wallet_holds_not_a_debt()
    {
        var offer = AwayEarnings.Reckon(Now - 3 * 3600, Now, int.MaxValue, cashierHired: true);
        Assert.Equal(int.MaxValue, offer.Amount);
    }

    /// <summary>A stored rate the salon could never make is told once and pays nothing.</summary>
    [Theory]
    [InlineData(-5, 0, 1)]
    [InlineData(5000, 5000, 0)]
    [InlineData(5001, 0, 1)]
    [InlineData(int.MaxValue, 0, 1)]
    public void A_stored_rate_outside_what_the_salon_can_take_counts_as_nothing(int stored, int paysPerHour, int warnings)
    {
        var store = new MemoryStore();
        store.SetLong(AwayEarnings.LastSeenKey, Now - 3600);
        store.SetInt(AwayEarnings.RateKey, stored);
        store.SetInt(CheckoutSpot.CashierPrefKey, 1);
        using var capture = Log.Capture();
        Assert.Equal(paysPerHour, AwayEarnings.Reckon(store, Now, maxRatePerHour: 5000).Amount);
        Assert.Equal(warnings, capture.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(AwayEarnings.RateKey)));
    }

    /// <summary>
    /// Past 2038 the stamp keeps its 64 bits, so an hour away still pays an hour; a run on a
    /// clock set back leaves it where it was, so the next run on the right clock pays for the
    /// time truly away, not two hours after a second.
    /// </summary>
    [Fact]
    public void The_stamp_keeps_64_bits_and_never_moves_back()
    {
        const long Late = 2_300_000_000;
        var clock = new FixedWallClock(Late);
        var (host, _) = Keeper(clock, (CheckoutSpot.CashierPrefKey, 1), (AwayEarnings.RateKey, RatePerHour));
        var store = host.World.Services.Store;
        host.Dispose();
        Assert.Equal(Late, store.GetLong(AwayEarnings.LastSeenKey));
        Assert.Equal(600, AwayEarnings.Reckon(store, Late + 3600).Amount);

        // One run with the clock a day behind...
        var behind = new HeadlessHost();
        behind.World.Services.Store = store;
        behind.World.Services.WallClock = new FixedWallClock(Late - 86_400);
        behind.World.CreateObject("Away").Add<AwayEarnings>();
        behind.StepSeconds(11f);
        behind.Dispose();
        Assert.Equal(Late, store.GetLong(AwayEarnings.LastSeenKey));
        // ...and the next, right again, a second later: nothing to pay.
        Assert.False(AwayEarnings.Reckon(store, Late + 1).Shows);
    }

    /// <summary>A world with only the keeper of the away earnings, on the given save and clock.</summary>
    private static (HeadlessHost Host, AwayEarnings Away) Keeper(FixedWallClock clock, params (string Key, int Value)[] values)
    {
        var host = new HeadlessHost();
        host.World.Services.WallClock = clock;
        foreach (var (key, value) in values)
            host.World.Services.Store.SetInt(key, value);
        var away = host.World.CreateObject("Away").Add<AwayEarnings>();
        // What starting and stopping a level reaches: the progress, the cameras, the end panels.
        var managers = host.World.CreateObject("Managers");
        managers.CreateChild("Prefs").Add<PrefsManager>();
        managers.CreateChild("Cameras").Add<CameraManager>();
        var canvas = UiBuild.Canvas(host.World);
        var ui = managers.CreateChild("UI").Add<UIManager>();
        ui.levelCompletedUI = FrameworkScene.Panel<LevelCompletedUI>(canvas, "Completed");
        ui.levelFailedUI = FrameworkScene.Panel<LevelFailedUI>(canvas, "Failed");
        host.Step(1f / 60f);
        return (host, away);
    }

    [Fact]
    public void The_last_seen_time_is_stamped_at_start_every_ten_seconds_and_at_exit()
    {
        var clock = new FixedWallClock(Now);
        var (host, _) = Keeper(clock);
        var store = host.World.Services.Store;
        Assert.Equal((int)Now, store.GetInt(AwayEarnings.LastSeenKey));

        clock.UnixSeconds = Now + 9;
        // Nine seconds of host time are too few for a new stamp, though the wall clock has moved.
        // The next 1.1 seconds pass the ten-second mark.
        host.StepSeconds(9f);
        Assert.Equal((int)Now, store.GetInt(AwayEarnings.LastSeenKey));
        clock.UnixSeconds = Now + 10;
        host.StepSeconds(1.1f);
        Assert.Equal((int)Now + 10, store.GetInt(AwayEarnings.LastSeenKey));

        // Paused is still open: the stamp runs on unscaled time.
        host.World.Clock.TimeScale = 0f;
        clock.UnixSeconds = Now + 25;
        host.StepSeconds(10.1f);
        Assert.Equal((int)Now + 25, store.GetInt(AwayEarnings.LastSeenKey));

        clock.UnixSeconds = Now + 27;
        // A fresh, empty store is swapped in just before disposal, so a value found in it can only
        // come from the stamp at exit.
        var kept = new MemoryStore();
        host.World.Services.Store = kept;
        host.Dispose();
        Assert.Equal((int)Now + 27, kept.GetInt(AwayEarnings.LastSeenKey));
    }

    [Fact]
    public void An_offer_not_collected_waits_for_the_next_start_and_the_first_day_shows_it_once()
    {
        var clock = new FixedWallClock(Now);
        var (host, away) = Keeper(clock,
            (CheckoutSpot.CashierPrefKey, 1), (AwayEarnings.RateKey, RatePerHour), (AwayEarnings.LastSeenKey, (int)(Now - 3600)));
        using (host)
        {
            var shown = new List<AwayOffer>();
            AwayEarnings.OnOfferShown += shown.Add;
            Assert.Equal(600, away.Offer.Amount);
            Assert.Equal(600, host.World.Services.Store.GetInt(AwayEarnings.PendingKey));
            LevelManager.StartLevel();
            LevelManager.StopLevel(false);
            LevelManager.StartLevel();
            Assert.Equal([new AwayOffer(3600, 600, 600)], shown);

            // Closed again at once, without collecting: the next start offers the same money,
            // though it follows a gap too short to pay on its own.
            var again = AwayEarnings.Reckon(host.World.Services.Store, Now + 5);
            Assert.Equal(600, again.Amount);
        }
    }

    [Fact]
    public void The_rate_is_written_once_the_salon_has_traded_a_minute_and_an_older_one_stays_until_then()
    {
        var clock = new FixedWallClock(Now);
        var (host, _) = Keeper(clock, (AwayEarnings.RateKey, 999));
        using (host)
        {
            var books = host.World.Get<SalonLedger>();
            books.Open(host.World.Clock.TimeAsDouble);
            var store = host.World.Services.Store;
            host.StepSeconds(30f);
            books.Took(null, 50, host.World.Clock.TimeAsDouble);
            host.StepSeconds(25f);
            Assert.Equal(999, store.GetInt(AwayEarnings.RateKey));
            host.StepSeconds(10f);
            // Traded a minute, in a salon with no assistant and no station: nothing keeps it
            // taking money without the player.
            Assert.Equal(0, store.GetInt(AwayEarnings.RateKey));
            Assert.Equal(0, store.GetInt(AwayEarnings.StockKey));
        }
    }
}

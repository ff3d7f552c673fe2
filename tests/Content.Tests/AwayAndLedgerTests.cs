/*
 * Checks what a salon pays for time away and whether the takings ledger agrees with the running
 * tally. Away tests seed a save with a last-seen stamp and an hourly rate, pin the wall clock,
 * start the day from the home screen and read the panel, wallet and store. Ledger tests play or
 * press keys in a headless run, then compare the ledger's texts and bars with figures worked out
 * separately. UI objects are reached through static managers that a run fills, so the run must be
 * built before they are read.
 */
using Calendra.Content.Autoplay;
using Calendra.Engine;
using Calendra.Player;
using Quillory.Manager;
using Quillory.UI;

namespace Calendra.Content.Tests;

public class AwayAndLedgerTests
{
    /// <summary>
    /// Pinned wall-clock time in Unix seconds. It is below int.MaxValue (2,147,483,647), so the
    /// casts to int for the integer store lose nothing.
    /// </summary>
    private const long Now = 1_800_000_000;

    /// <summary>
    /// Holds the key for one frame and releases it for another, so two calls in a row with the same
    /// key count as two separate presses.
    /// </summary>
    private static void Press(SalonRun run, Key key)
    {
        run.input.Hold(key);
        run.host.Step(1f / 60f);
        run.input.Let(key);
        run.host.Step(1f / 60f);
    }

    /// <summary>
    /// Builds a run whose save looks like that of a returning player. A null lastSeen or a false
    /// cashier leaves the key out of the save altogether, rather than storing zero.
    /// </summary>
    private static SalonRun Returning(int? lastSeen, bool cashier = true, int ratePerHour = 600, int money = 5)
    {
        var values = new Dictionary<string, int> { [AwayEarnings.RateKey] = ratePerHour };
        if (cashier)
            values[CheckoutSpot.CashierPrefKey] = 1;
        if (lastSeen is { } seen)
            values[AwayEarnings.LastSeenKey] = seen;
        // With the clock fixed, the time away is exactly Now minus lastSeen, however long the test
        // takes.
        return new SalonRun(money: money, values: values, wallClock: new FixedWallClock(Now));
    }

    /// <summary>
    /// The panel starts inactive, so a search without includeInactive would miss it.
    /// </summary>
    private static AwayUI Away(SalonRun run) => run.World.FindFirst<AwayUI>(includeInactive: true)!;

    /// <summary>Back after an hour with a cashier: the panel waits for the day to start, and Collect fills the wallet and flies coins.</summary>
    [Fact]
    public void Coming_back_after_an_hour_offers_the_takings_and_collect_adds_them_once()
    {
        using var run = Returning((int)(Now - 3600));
        var panel = Away(run);
        Assert.False(panel.SceneObject.ActiveSelf);
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        run.host.Step(1f / 60f);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal("Away 1 h 00 min", panel.timeAway!.Text);
        Assert.Equal("+600", panel.amount!.Text);
        Assert.False(panel.capNote!.SceneObject.ActiveSelf);
        Assert.Equal("Your staff took 600 an hour", panel.rateNote!.Text);
        Assert.Equal("Collect", run.World.Ui.FocusedButton?.Name);

        panel.collect!.Click();
        run.Seconds(0.1f);
        var wallet = run.Player.Get<PlayerEconomy>()!;
        Assert.False(panel.SceneObject.ActiveSelf);
        // 5 in the wallet at the start plus one hour at 600.
        Assert.Equal(605, wallet.CurrentMoney);
        Assert.Equal(605, run.World.Services.Store.GetInt(PrefsManager.PlayerMoneyKey));
        Assert.Equal(600, run.Tally.OfflineEarnings);
        Assert.Equal(0, run.World.Services.Store.GetInt(AwayEarnings.PendingKey));
        Assert.NotEmpty(run.World.FindAll<Quillory.MoneyUI>());
        // The stamp has moved up to Now, so the hour just paid cannot be counted again on the next
        // start.
        Assert.Equal((int)Now, run.World.Services.Store.GetInt(AwayEarnings.LastSeenKey));

        // Back again does nothing more.
        AwayEarnings.Instance!.Collect(System.Numerics.Vector2.Zero);
        // Calls Collect directly, since the panel is closed; with the pending amount at 0 the
        // wallet must stay at 605.
        Assert.Equal(605, wallet.CurrentMoney);
    }

    /// <summary>
    /// The cases in order: a stamp ten minutes in the future, an absence of 30 seconds, a stamp of
    /// 17 that is decades old and must not earn even the capped amount, no stamp, and a full hour
    /// without a cashier.
    /// </summary>
    [Theory]
    [InlineData(Now + 600, true)]
    [InlineData(Now - 30, true)]
    [InlineData(17L, true)]
    [InlineData(null, true)]
    [InlineData(Now - 3600, false)]
    public void No_panel_and_no_money_for_the_cases_that_give_nothing(long? lastSeen, bool cashier)
    {
        using var run = Returning(lastSeen is { } s ? (int)s : null, cashier);
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        run.Seconds(0.2f);
        Assert.False(Away(run).SceneObject.ActiveSelf);
        Assert.Equal(5, run.Player.Get<PlayerEconomy>()!.CurrentMoney);
        Assert.Equal([], run.logs.Errors.ToList());
    }

    /// <summary>
    /// Without the player the salon earns what its staff can: 5 to 15 minutes of its active
    /// takings an hour with assistants; with none, one customer per stocked station and no more.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void The_salon_away_earns_its_assistants_share_or_what_its_stations_hold(int hired)
    {
        using var run = new SalonRun(levelIndex: 1, values: new Dictionary<string, int> { ["salon.l2.assistants"] = hired, [CheckoutSpot.CashierPrefKey] = 1 });
        var (perHour, stock) = AwayEarnings.Instance!.Unattended(7200);
        if (hired > 0)
        {
            // Active takings of 7200 an hour are 120 a minute, so 5 minutes' worth would be 600.
            // With assistants the stock part is zero.
            Assert.Equal((7200 * AwayEarnings.MinutesPerHourAway(hired) / 60, 0), (perHour, stock));
            Assert.InRange(AwayEarnings.MinutesPerHourAway(hired), 5, 15);
            return;
        }
        var stations = run.World.Get<SalonFloor>().Stations.Where(st => st.SceneObject.ActiveInHierarchy).ToList();
        int stocked = stations.Count(st => !st.IsWaiting);
        // Guards the checks below: with nothing stocked the expected sum would be zero and First
        // would throw.
        Assert.True(stocked > 0, "the salon starts with no station stocked");
        int charge = run.World.FindFirst<CheckoutSpot>()!.chargePerCustomer;
        Assert.Equal((0, stocked * charge), (perHour, stock));
        // One station emptied: one customer fewer to pay for.
        stations.First(st => !st.IsWaiting).StopUse();
        Assert.Equal(stock - charge, AwayEarnings.Instance.Unattended(7200).Stock);
    }

    /// <summary>
    /// The cap shows in the sum: 2 × 600 = 1200, while the panel still names the full three hours.
    /// </summary>
    [Fact]
    public void Three_hours_away_pays_two_and_says_so_and_the_bot_presses_collect()
    {
        using var run = Returning((int)(Now - 3 * 3600));
        using var bot = new SalonAutoplay(run.World, run.Player);
        run.World.InputSource = bot;
        run.Seconds(3f);
        Assert.Equal("Away 3 h 00 min", Away(run).timeAway!.Text);
        Assert.True(Away(run).capNote!.SceneObject.ActiveSelf);
        Assert.False(Away(run).SceneObject.ActiveSelf);
        Assert.Equal(1200, run.Tally.OfflineEarnings);
        // A lower bound, because the bot may already have earned or spent money during the three
        // seconds.
        Assert.True(run.Player.Get<PlayerEconomy>()!.CurrentMoney >= 1205 - run.Tally.MoneySpent);
        Assert.Equal(0, bot.Stats.LogErrors);
    }

    [Fact]
    public void A_save_with_words_for_the_last_seen_time_starts_without_the_panel()
    {
        string dir = Path.Combine(Path.GetTempPath(), "away-garbage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using (var store = SqliteStore.Open(dir))
            {
                store.SetInt(CheckoutSpot.CashierPrefKey, 1);
                store.SetInt(AwayEarnings.RateKey, 600);
                // Any integer will do here: it creates the row that the SQL below overwrites, as
                // SetInt cannot store words.
                store.SetInt(AwayEarnings.LastSeenKey, 1);
            }
            using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, SaveLocation.FileName)}"))
            {
                db.Open();
                using var cmd = db.CreateCommand();
                cmd.CommandText = "UPDATE kv SET value = 'yesterday' WHERE key = 'salon.lastSeen'";
                // One changed row proves that the key written in the SQL is the one the store
                // used.
                Assert.Equal(1, cmd.ExecuteNonQuery());
            }
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the directory.
            using var host = new HeadlessHost();
            // Capture starts before the salon is built, so warnings logged while the save is read
            // are caught.
            using var logs = Log.Capture();
            host.World.Services.Store = SqliteStore.Open(dir);
            host.World.Services.WallClock = new FixedWallClock(Now);
            SalonGame.Build(host.World);
            host.Step(1f / 60f);
            UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
            host.StepSeconds(0.2f);
            Assert.False(host.World.FindFirst<AwayUI>(includeInactive: true)!.SceneObject.ActiveSelf);
            Assert.Contains(logs.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("salon.lastSeen"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>After some minutes of the bot's play the pictures tell what the tally counted.</summary>
    [Fact]
    public void The_ledgers_figures_equal_the_tallys_after_the_bot_has_played()
    {
        using var run = new SalonRun(seed: 3);
        using var bot = new SalonAutoplay(run.World, run.Player);
        run.World.InputSource = bot;
        // A few customers into level one, before the bot finishes it.
        for (int i = 0; i < 120 && run.Tally.CustomersServed < 4; i++)
            run.Seconds(0.5f);
        // Finishing the level would move the run to another salon, and the desk read below would
        // no longer be the one that took the money.
        Assert.Equal(0, PrefsManager.Instance!.GetLevelIndex());
        var ledger = run.World.FindFirst<LedgerUI>(includeInactive: true)!;
        ledger.Open();
        run.host.Step(1f / 60f);

        var desk = LevelManager.CurrentLevel!.CheckoutSpot!;
        int charge = desk.chargePerCustomer;
        int served = run.Tally.CustomersServed;
        Assert.True(served >= 3, $"served {served}");
        Assert.Equal(served.ToString(), ledger.customers!.Text);
        // The books count a customer's money when the customer pays at the desk, collected or not.
        int waiting = desk.paymentSpots.Count(s => s.booked);
        int paid = (served + waiting) * charge;
        Assert.Equal(paid, ledger.TotalTakings);
        double now = run.World.Clock.TimeAsDouble;
        var books = run.World.Get<SalonLedger>();
        var minutes = Enumerable.Range(0, SalonLedger.Minutes).Select(i => books.TakenInMinute(i, now)).ToList();
        // The loop above plays at most 120 × 0.5 = 60 seconds, so the takings are still within the
        // minutes the books keep.
        Assert.Equal(paid, minutes.Sum());
        Assert.Equal(minutes.Max(), books.BestMinute);
        Assert.Equal(books.BestMinute.ToString(), ledger.bestMinute!.Text);
        // The tallest bar is the best minute's, at the chart's full height.
        Assert.Equal(ledger.chartHeight, ledger.minuteBars.Max(b => b.Size.Y));
        // Level one has hair cuts and washing only: two share rows, adding up to the whole.
        var shown = ledger.stationRows.Where(r => r.row!.ActiveSelf).ToList();
        Assert.Equal(ledger.TotalTakings, shown.Sum(r => ledger.TakingsOf(r.kind)));
        // Whole percentages may miss 100 by one: 66.5 and 33.5 both rounded up give 101.
        Assert.InRange(shown.Sum(r => int.Parse(r.percent!.Text.Split(' ')[0])), 99, 101);
        Assert.True(shown.Count >= 1);
        Assert.Equal(0, bot.Stats.LogErrors);
    }

    [Fact]
    public void L_opens_and_closes_the_ledger_Esc_closes_it_and_it_waits_while_a_menu_is_open()
    {
        using var run = new SalonRun();
        var ledger = run.World.FindFirst<LedgerUI>(includeInactive: true)!;
        // The home screen has the keys.
        Press(run, Key.L);
        Assert.False(ledger.IsOpen);
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        run.host.Step(1f / 60f);

        Press(run, Key.L);
        Assert.True(ledger.IsOpen);
        // Opening the ledger leaves the game in its playing state.
        Assert.True(GameManager.IsPlaying);
        Press(run, Key.L);
        Assert.False(ledger.IsOpen);

        Press(run, Key.L);
        Press(run, Key.Escape);
        Assert.False(ledger.IsOpen);
        // Escape went to the ledger alone; the same press must not also open the pause menu.
        Assert.False(PauseManager.IsPaused);

        PauseManager.Instance!.Pause();
        Press(run, Key.L);
        Assert.False(ledger.IsOpen);
        PauseManager.Instance.Resume();

        // The settings holder's chart button opens it too.
        UIManager.GameUI!.settingsHolder!.SceneObject.FindChild("Ledger")!.Get<UiButton>()!.Click();
        Assert.True(ledger.IsOpen);
        // Nobody has stocked a station in this run, so the ledger shows its message for empty
        // books.
        Assert.Equal("No takings yet: stock a station", ledger.noTakings!.Text);
        Assert.True(ledger.noTakings.SceneObject.ActiveSelf);
    }
}

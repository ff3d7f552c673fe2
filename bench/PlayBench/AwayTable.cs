using System.Globalization;
using Calendra;
using Calendra.Content;
using Calendra.Content.Autoplay;
using Calendra.Engine;
using Quillory.Manager;

/// <summary>
/// What an hour away pays against what the salon earns in play, salon by salon:
/// <c>dotnet run -c Release --project bench/PlayBench -- away [MINUTES]</c>. The bot plays each
/// salon from an empty save with the cashier hired (for up to MINUTES game minutes, default 15,
/// or until it completes the salon); at the salon's last stamp the table takes its active
/// takings per minute (the ledger's rate over the last five minutes) and what the save would
/// pay for an hour away (the assistants' rate for an hour plus the stations' stock).
/// </summary>
internal static class AwayTable
{
    public static int Run(float minutes)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine("salon  assistants  active/min  away 1 h  away 1 h in minutes of play");
        for (int level = 0; level < 6; level++)
        {
            using var host = new HeadlessHost(7);
            var world = host.World;
            world.Services.WallClock = new FixedWallClock(1_800_000_000);
            var store = new MemoryStore();
            store.SetInt(PrefsManager.LevelIndexKey, level);
            store.SetInt(CheckoutSpot.CashierPrefKey, 1);
            world.Services.Store = store;
            var scene = SalonGame.Build(world);
            using var bot = new SalonAutoplay(world, scene.Player);
            world.InputSource = bot;

            int steps = (int)(minutes * 60 * 60);
            int perMinute = 0, perHour = 0, stock = 0, hired = 0;
            int played = 0;
            for (int i = 0; i < steps; i++, played++)
            {
                host.Step(1f / 60f);
                if (store.GetInt(PrefsManager.LevelIndexKey) != level)
                    break;
                // Sampled where the game stamps it, every ten seconds of play.
                if (i % 600 != 599 || world.Get<SalonLedger>().RatePerHour(world.Clock.TimeAsDouble) is not { } active)
                    continue;
                perMinute = active / 60;
                perHour = store.GetInt(AwayEarnings.RateKey);
                stock = store.GetInt(AwayEarnings.StockKey);
                hired = world.FindFirst<AssistantHire>(includeInactive: true)?.Hired ?? 0;
            }
            int away = perHour + stock;
            string ratio = perMinute > 0 ? (away / (double)perMinute).ToString("0.0", c) : "-";
            Console.WriteLine(string.Format(c, "{0,5}  {1,10}  {2,10}  {3,8}  {4,8}    ({5:0.0} min played)", level + 1, hired, perMinute, away, ratio, played / 3600.0));
        }
        return 0;
    }
}

using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.Content.Autoplay;

/// <summary>One salon the bot finished in a trial, measured from its load to its completion.</summary>
/// <param name="Number">The salon's number as the player reads it (its index in the list, plus one).</param>
/// <param name="Minutes">Game minutes from the salon's load to its last purchase.</param>
/// <param name="AwayPerHour">The takings per hour the save holds at completion: what the salon pays while the game is closed.</param>
public sealed record SalonTrial(int Number, string Name, double Minutes, long Earned, int Customers, int AssistantDeliveries, int AwayPerHour)
{
    public double MoneyPerMinute => Minutes > 0 ? Earned / Minutes : 0;

    public double CustomersPerMinute => Minutes > 0 ? Customers / Minutes : 0;
}

/// <summary>
/// Where customers spent longest on their way through one station ("salon / station"): the average game seconds
/// from being sent to the station to leaving it for the desk (walking there, waiting for its
/// supplies, the service), over the customers sent there.
/// </summary>
public sealed record StationWait(string Station, double AverageSeconds, int Customers);

/// <summary>What the bot did with one seed: the salons it finished in order, and the station waits of the whole trial.</summary>
public sealed record BotTrial(ulong Seed, double GameMinutes, IReadOnlyList<SalonTrial> Salons, IReadOnlyList<StationWait> Waits, int LogErrors)
{
    /// <summary>The station where customers spent longest, or null when none was visited.</summary>
    public StationWait? LongestWait => Waits.Count == 0 ? null : Waits.MaxBy(w => w.AverageSeconds);
}

/// <summary>
/// The bot playing salons on many seeds, one headless world per seed, as many worlds at once
/// as there are cores (or as asked). Each world runs start to end on one thread and its
/// salon's session is its own, so the worlds never meet. A seed plays the same trial whether
/// it runs alone or beside others, on whichever thread. The balance bench and the salon
/// editor's estimate use it.
/// </summary>
public static class BotTrials
{
    private const float FrameSeconds = 1f / 60f;

    /// <summary>The calendar time every trial's save reads: fixed, so a seed plays the same everywhere.</summary>
    public const long WallClockSeconds = 1_798_761_600;

    /// <summary>Plays every seed on the level file for at most gameSeconds each.</summary>
    public static IReadOnlyList<BotTrial> Play(string levelFile, IReadOnlyList<ulong> seeds, double gameSeconds, int? threads = null, CancellationToken cancel = default) =>
        Play([LevelFile.Load(levelFile)], seeds, gameSeconds, threads, cancel: cancel);

    /// <summary>
    /// Plays every seed on the levels for at most gameSeconds each, stopping a seed early once
    /// it has finished every level of the list when stopWhenAllDone. Results come in the
    /// order of the seeds. threads is the most worlds run at once (every core when null).
    /// </summary>
    public static IReadOnlyList<BotTrial> Play(IReadOnlyList<LevelData> levels, IReadOnlyList<ulong> seeds, double gameSeconds, int? threads = null, bool stopWhenAllDone = true, CancellationToken cancel = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(gameSeconds, 0);
        if (levels.Count == 0)
            throw new ArgumentException("No levels to play.", nameof(levels));
        var results = new BotTrial[seeds.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads ?? Environment.ProcessorCount, CancellationToken = cancel };
        Parallel.For(0, seeds.Count, options, i => results[i] = PlayOne(levels, seeds[i], gameSeconds, stopWhenAllDone, cancel));
        return results;
    }

    /// <summary>One seed on this thread.</summary>
    public static BotTrial PlayOne(IReadOnlyList<LevelData> levels, ulong seed, double gameSeconds, bool stopWhenAllDone = true, CancellationToken cancel = default)
    {
        using var host = new HeadlessHost(seed);
        var world = host.World;
        world.Services.WallClock = new FixedWallClock(WallClockSeconds);
        var scene = SalonGame.Build(world, levels);
        using var meter = new TrialMeter(world);
        using var bot = new SalonAutoplay(world, scene.Player);
        world.InputSource = bot;

        long frames = (long)Math.Ceiling(gameSeconds / FrameSeconds);
        for (long f = 0; f < frames; f++)
        {
            host.Step(FrameSeconds);
            if ((f & 63) == 0)
            {
                meter.Sample();
                if (cancel.IsCancellationRequested || (stopWhenAllDone && meter.Salons.Count >= levels.Count))
                    break;
            }
        }
        return new BotTrial(seed, world.Clock.TimeAsDouble / 60.0, [.. meter.Salons], meter.Waits(), bot.Stats.LogErrors);
    }

    /// <summary>Watches one world's salon: the time and counts of each salon from load to completion, and the customers' station times.</summary>
    private sealed class TrialMeter : IDisposable
    {
        private readonly World _world;
        private readonly SalonSession _session;
        private readonly Action _loaded;
        private readonly Action<bool> _stopped;
        private readonly List<Customer> _customers = [];
        private readonly Dictionary<Customer, (StuffDeploySpot Spot, string Name, double Since)> _bound = [];
        private readonly Dictionary<string, (double Seconds, int Customers)> _stations = new(StringComparer.Ordinal);
        private double _start;
        private long _earned;
        private int _served;
        private int _deliveries;

        public TrialMeter(World world)
        {
            _world = world;
            _session = SalonSession.Of(world);
            _loaded = () =>
            {
                var tally = world.Get<SalonTally>();
                (_start, _earned, _served, _deliveries) = (world.Clock.TimeAsDouble, tally.MoneyEarned, tally.CustomersServed, tally.AssistantDeliveries);
            };
            _stopped = success =>
            {
                if (!success)
                    return;
                var tally = world.Get<SalonTally>();
                int number = (_session.Manager<PrefsManager>()?.GetLevelIndex() ?? 0) + 1;
                Salons.Add(new SalonTrial(number, _session.CurrentLevel?.SceneObject.Name ?? "",
                    (world.Clock.TimeAsDouble - _start) / 60.0, tally.MoneyEarned - _earned, tally.CustomersServed - _served,
                    tally.AssistantDeliveries - _deliveries, world.Services.Store.GetInt(AwayEarnings.RateKey)));
            };
            _session.LevelLoaded += _loaded;
            _session.LevelStopped += _stopped;
        }

        public List<SalonTrial> Salons { get; } = [];

        /// <summary>Notes which station each customer on the floor is bound for, closing the time of those that left one.</summary>
        public void Sample()
        {
            double now = _world.Clock.TimeAsDouble;
            _customers.Clear();
            _world.FindAll(_customers);
            foreach (var customer in _customers)
            {
                var spot = customer.TargetSpot;
                bool had = _bound.TryGetValue(customer, out var was);
                if (had && was.Spot != spot)
                {
                    Close(was.Name, now - was.Since);
                    _bound.Remove(customer);
                    had = false;
                }
                if (!had && spot is not null)
                    _bound[customer] = (spot, (_session.CurrentLevel?.SceneObject.Name ?? "") + " / " + spot.SceneObject.Name, now);
            }
        }

        public List<StationWait> Waits() =>
            [.. _stations.OrderBy(s => s.Key, StringComparer.Ordinal).Select(s => new StationWait(s.Key, s.Value.Seconds / s.Value.Customers, s.Value.Customers))];

        public void Dispose()
        {
            // Disposed before its world (the trial's using order), so the session is still there.
            _session.LevelLoaded -= _loaded;
            _session.LevelStopped -= _stopped;
        }

        private void Close(string name, double seconds)
        {
            _stations.TryGetValue(name, out var sum);
            _stations[name] = (sum.Seconds + seconds, sum.Customers + 1);
        }
    }
}

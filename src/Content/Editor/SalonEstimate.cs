using System.Numerics;
using Calendra.Content.Autoplay;
using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.Content.Editor;

/// <summary>What the bot made of a salon on one seed.</summary>
public sealed record SeedEstimate(ulong Seed, double? BuildMinutes, double MoneyPerMinute, IReadOnlyDictionary<string, double> WaitSeconds, int Errors);

/// <summary>The seeds together: the bot's minutes to build the salon out, a player's (by the factor), money per minute when built, the places customers waited longest.</summary>
public sealed record EstimateResult(IReadOnlyList<SeedEstimate> Seeds)
{
    /// <summary>
    /// How much longer than the bot a person takes to build a salon out. Not yet measured by
    /// hand across the six salons: a first guess, to be replaced by the measured figure.
    /// </summary>
    public const double PlayerFactor = 2.0;

    public int Finished => Seeds.Count(s => s.BuildMinutes is not null);

    /// <summary>The bot's median minutes over the seeds that finished; null when none did.</summary>
    public double? BotMinutes => Median(Seeds.Where(s => s.BuildMinutes is not null).Select(s => s.BuildMinutes!.Value));

    public double? PlayerMinutes => BotMinutes * PlayerFactor;

    public double MoneyPerMinute => Median(Seeds.Select(s => s.MoneyPerMinute)) ?? 0;

    /// <summary>Where customers waited, longest first, in seconds per seed.</summary>
    public IReadOnlyList<(string Place, double Seconds)> Waits =>
        Seeds.SelectMany(s => s.WaitSeconds).GroupBy(p => p.Key)
            .Select(g => (g.Key, g.Sum(p => p.Value) / Math.Max(1, Seeds.Count)))
            .OrderByDescending(p => p.Item2).ThenBy(p => p.Key, StringComparer.Ordinal).ToList();

    private static double? Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v.Count == 0 ? null : v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) * 0.5;
    }
}

/// <summary>Plays seeds of a salon and gives back one result per seed, in the seeds' order.</summary>
public interface IEstimateRunner
{
    IReadOnlyList<SeedEstimate> Run(LevelData level, IReadOnlyList<ulong> seeds, float maxMinutes);

    /// <summary>Whether it runs beside the game's frames (off the calling thread), the answer coming later.</summary>
    bool RunsApart { get; }
}

/// <summary>Each seed in turn on the calling thread.</summary>
public sealed class SequentialEstimateRunner : IEstimateRunner
{
    public bool RunsApart => false;

    public IReadOnlyList<SeedEstimate> Run(LevelData level, IReadOnlyList<ulong> seeds, float maxMinutes) =>
        seeds.Select(seed => SalonEstimate.PlaySeed(level, seed, maxMinutes)).ToList();
}

/// <summary>
/// Every seed in a world of its own on a thread of its own, all at once: a world keeps its
/// salon's session to itself, so the seeds neither see each other nor the game being played on
/// the main thread, and each plays exactly as it would alone.
/// </summary>
public sealed class ParallelEstimateRunner : IEstimateRunner
{
    public bool RunsApart => true;

    public IReadOnlyList<SeedEstimate> Run(LevelData level, IReadOnlyList<ulong> seeds, float maxMinutes)
    {
        var results = new SeedEstimate[seeds.Count];
        Parallel.For(0, seeds.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
            i => results[i] = SalonEstimate.PlaySeed(level, seeds[i], maxMinutes));
        return results;
    }
}

/// <summary>
/// The bot plays a salon headless from an empty save (in memory: nothing on disk is touched)
/// until it is built out or time runs out, then on for a while to measure the takings of the
/// finished salon. Once a game second it notes where customers stand waiting: at a station
/// that has no supplies yet, or at the desk to be charged.
/// </summary>
public static class SalonEstimate
{
    public const float BuiltMeasureMinutes = 2f;

    public static EstimateResult Run(LevelData level, IEstimateRunner runner, int seeds = 4, float maxMinutes = 40f) =>
        new(runner.Run(level, Enumerable.Range(1, seeds).Select(s => (ulong)s).ToList(), maxMinutes));

    public static SeedEstimate PlaySeed(LevelData level, ulong seed, float maxMinutes)
    {
        using var host = new HeadlessHost(seed);
        var world = host.World;
        world.Services.WallClock = new FixedWallClock(1_798_761_600);
        var scene = SalonGame.Build(world, [level]);
        using var bot = new SalonAutoplay(world, scene.Player);
        world.InputSource = bot;
        var tally = world.Get<SalonTally>();
        var waits = new Dictionary<string, double>(StringComparer.Ordinal);
        var customers = new List<Customer>();
        float dt = 1f / 60f;
        int frame = 0;
        double? built = null;
        long earnedAtBuilt = 0;
        double builtAt = 0;
        double limit = maxMinutes * 60.0;
        while (world.Clock.FrameTimeAsDouble < limit)
        {
            host.Step(dt);
            if (++frame % 60 == 0)
                NoteWaits(world, customers, waits);
            if (built is null && bot.Stats.LevelsCompleted > 0)
            {
                built = world.Clock.FrameTimeAsDouble / 60.0;
                earnedAtBuilt = tally.MoneyEarned;
                builtAt = world.Clock.FrameTimeAsDouble;
                limit = builtAt + BuiltMeasureMinutes * 60.0;
            }
        }
        double minutes = built is null ? world.Clock.FrameTimeAsDouble / 60.0 : (world.Clock.FrameTimeAsDouble - builtAt) / 60.0;
        double rate = minutes <= 0 ? 0 : (tally.MoneyEarned - earnedAtBuilt) / minutes;
        return new SeedEstimate(seed, built, rate, waits, bot.Stats.LogErrors);
    }

    private static void NoteWaits(World world, List<Customer> customers, Dictionary<string, double> waits)
    {
        customers.Clear();
        world.FindAll(customers);
        var desk = LevelManager.CurrentLevel?.CheckoutSpot;
        foreach (var c in customers)
        {
            var at = c.SceneObject.Position;
            if (c.TargetSpot is { } spot)
            {
                if (spot.IsWaiting && Flat(at - spot.CustomerPosition) < 0.5f)
                    Add(spot.SceneObject.Name.StartsWith("Station.", StringComparison.Ordinal) ? spot.SceneObject.Name["Station.".Length..] : spot.SceneObject.Name);
            }
            else if (desk is not null && c.ServedAt is not null)
            {
                foreach (var slot in desk.paymentSpots)
                {
                    if (Flat(at - desk.SceneObject.TransformPoint(slot.Position)) < 0.5f)
                    {
                        Add("desk");
                        break;
                    }
                }
            }
        }

        void Add(string place) => waits[place] = waits.GetValueOrDefault(place) + 1.0;
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}

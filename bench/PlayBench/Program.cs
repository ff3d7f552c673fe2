using System.Diagnostics;
using System.Globalization;
using Calendra;
using Calendra.Content;
using Calendra.Content.Autoplay;
using Calendra.Engine;
using Quillory.Manager;

// The whole game, measured with Stopwatch sections (a run of minutes does not suit BenchmarkDotNet).
//   dotnet run -c Release --project bench/PlayBench                 throughput and allocations on
//       level 3 fully built (every placeholder bought, the cashier hired), headless, the bot playing;
//       then the save under payment: level 3 unbuilt with money to spend, one write per fixed step.
//   dotnet run -c Release --project bench/PlayBench -- seed DIR built|unbuilt
//       writes such a save into DIR for the built program (the window figures, see docs/architecture.md).
//   dotnet run -c Release --project bench/PlayBench -- sounds [SECONDS]
//       the sound figures: every clip as played, the paying tick's wobble, busy play's loudness.
// PLAYBENCH_BLOCKS sets how many 60 s blocks are timed (default 10).
if (args.Length >= 1 && args[0] == "sounds")
    return SoundReport.Run(args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 240f);
if (args.Length == 3 && args[0] == "seed")
{
    using var store = SqliteStore.Open(args[1]);
    foreach (var (key, value) in Saves.For(args[2] == "built"))
        store.SetInt(key, value);
    Console.WriteLine($"wrote a {args[2]} level-3 save to {args[1]}");
    return 0;
}

int blocks = int.TryParse(Environment.GetEnvironmentVariable("PLAYBENCH_BLOCKS"), out var b) && b > 0 ? b : 10;
Throughput(blocks);
StoreUnderPayment();
return 0;

static void Throughput(int blocks)
{
    var folder = Directory.CreateTempSubdirectory("calendra-playbench-").FullName;
    try
    {
        using var run = Run.Start(folder, built: true);
        var world = run.Host.World;
        run.Host.StepSeconds(120f); // warm-up: pools, paths, JIT tiers
        var wall = new double[blocks];
        var bot = new double[blocks];
        var physics = new double[blocks];
        long bytes = 0, frames = 0;
        run.Input.Bytes = 0;
        run.Physics.Bytes = 0;
        int servedBefore = SalonTally.CustomersServed;
        for (int i = 0; i < blocks; i++)
        {
            run.Input.Ticks = 0;
            run.Physics.Ticks = 0;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < 3600; f++)
                run.Host.Step(1f / 60f);
            wall[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            frames += 3600;
            bot[i] = run.Input.Ticks * 1000.0 / Stopwatch.Frequency;
            physics[i] = run.Physics.Ticks * 1000.0 / Stopwatch.Frequency;
        }
        Array.Sort(wall);
        Console.WriteLine($"level 3 built, bot playing: {blocks} blocks of 60 game s; served {SalonTally.CustomersServed - servedBefore}, most customers at once {SalonTally.MaxLiveCustomers}");
        Console.WriteLine($"  game s per wall s: median {60000 / Median(wall):0}, best {60000 / wall[0]:0}, worst {60000 / wall[^1]:0}");
        Console.WriteLine($"  per game second: {Median(wall) / 60:0.000} ms; physics step {Median(physics) / 60:0.000} ms; bot's input {Median(bot) / 60:0.000} ms (medians of blocks)");
        Console.WriteLine($"  allocated per frame after warm-up: {(double)bytes / frames:0.0} B (the bot's input {(double)run.Input.Bytes / frames:0.0} B, physics {(double)run.Physics.Bytes / frames:0.0} B)");
    }
    finally
    {
        Directory.Delete(folder, recursive: true);
    }
}

static void StoreUnderPayment()
{
    var folder = Directory.CreateTempSubdirectory("calendra-playbench-").FullName;
    try
    {
        using var run = Run.Start(folder, built: false);
        var host = run.Host;
        var store = run.Store;
        host.StepSeconds(2f);
        // Frames with a save write against the rest, and the write's share of the frames it lands in.
        long writeTicks = 0, frameTicksWithWrites = 0, framesWithWrites = 0, writes = 0;
        for (int f = 0; f < 60 * 240 && PrefsManager.GetPlayerMoney() > 0; f++)
        {
            long w0 = store.Ticks, n0 = store.Writes;
            long t0 = Stopwatch.GetTimestamp();
            host.Step(1f / 60f);
            long frame = Stopwatch.GetTimestamp() - t0;
            if (store.Writes > n0)
            {
                framesWithWrites++;
                frameTicksWithWrites += frame;
                writeTicks += store.Ticks - w0;
                writes += store.Writes - n0;
            }
        }
        Console.WriteLine($"save under payment (level 3 unbuilt, 100000 to spend): {writes} writes in {framesWithWrites} frames, {SalonTally.PlaceholdersBought} placeholders bought");
        if (framesWithWrites > 0)
        {
            Console.WriteLine($"  a write: {writeTicks * 1e6 / Stopwatch.Frequency / writes:0.0} us; share of the frames it lands in: {100.0 * writeTicks / frameTicksWithWrites:0.0} %"
                + $" (of a 16.7 ms frame: {100.0 * writeTicks / Stopwatch.Frequency * 1000 / framesWithWrites / 16.667:0.00} %)");
        }
    }
    finally
    {
        Directory.Delete(folder, recursive: true);
    }
}

static double Median(double[] values)
{
    var sorted = (double[])values.Clone();
    Array.Sort(sorted);
    return sorted[sorted.Length / 2];
}

/// <summary>The salon with a level-3 save, the bot at the controls and stopwatches around its input, physics and save.</summary>
internal sealed class Run : IDisposable
{
    private Run(HeadlessHost host, TimedInput input, TimedPhysics physics, TimedStore store, SalonAutoplay bot)
    {
        Host = host;
        Input = input;
        Physics = physics;
        Store = store;
        Bot = bot;
    }

    public HeadlessHost Host { get; }

    public TimedInput Input { get; }

    public TimedPhysics Physics { get; }

    public TimedStore Store { get; }

    public SalonAutoplay Bot { get; }

    public static Run Start(string folder, bool built)
    {
        var host = new HeadlessHost(7);
        var world = host.World;
        var store = new TimedStore(SqliteStore.Open(folder));
        foreach (var (key, value) in Saves.For(built))
            store.SetInt(key, value);
        world.Services.Store = store;
        var physics = new TimedPhysics(world);
        var scene = SalonGame.Build(world);
        var bot = new SalonAutoplay(world, scene.Player);
        var input = new TimedInput(bot);
        world.InputSource = input;
        return new Run(host, input, physics, store, bot);
    }

    public void Dispose()
    {
        Bot.Dispose();
        Host.Dispose();
        Store.Dispose();
    }
}

internal static class Saves
{
    // Every salon built, as for a player come round the list: with a later salon still to
    // build, a finished one ends when played and offers "Next" instead of staying open.
    private static Dictionary<string, int> Built()
    {
        var save = new Dictionary<string, int> { [PrefsManager.LevelIndexKey] = 2, [CheckoutSpot.CashierPrefKey] = 1 };
        foreach (var level in LevelFile.LoadAll(LevelFile.DefaultFolder))
            foreach (var entry in level.AllEntries())
                if (entry.Kind == EntryKind.Placeholder)
                    save[entry.Key] = 1;
        return save;
    }

    /// <summary>Level 3 (index 2); built: every placeholder of every level bought and the cashier hired; unbuilt: money to buy it all.</summary>
    public static Dictionary<string, int> For(bool built) => built
        ? Built()
        : new()
        {
            [PrefsManager.LevelIndexKey] = 2,
            [CheckoutSpot.CashierPrefKey] = 1,
            [PrefsManager.PlayerMoneyKey] = 100_000,
        };
}

/// <summary>The bot's poll, timed.</summary>
internal sealed class TimedInput(IInputSource inner) : IInputSource
{
    public long Ticks;
    public long Bytes;

    public void Poll(InputState state)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        inner.Poll(state);
        Ticks += Stopwatch.GetTimestamp() - t0;
        Bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
    }
}

/// <summary>The physics step, timed: stands in the physics' place among the fixed-step systems (made before the scene, so it is the only one).</summary>
internal sealed class TimedPhysics : IFixedStepSystem
{
    private readonly PhysicsWorld _physics;
    public long Ticks;

    public TimedPhysics(World world)
    {
        _physics = world.Physics;
        world.RemoveFixedStepSystem(_physics);
        world.AddFixedStepSystem(this);
    }

    public long Bytes;

    public void FixedStep(float deltaSeconds)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        _physics.FixedStep(deltaSeconds);
        Ticks += Stopwatch.GetTimestamp() - t0;
        Bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
    }
}

/// <summary>The save, with the time spent in its writes.</summary>
internal sealed class TimedStore(ISaveStore inner) : ISaveStore
{
    public long Ticks;
    public long Writes;

    public bool IsPersistent => inner.IsPersistent;

    public bool IsFailing => inner.IsFailing;

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public bool HasKey(string key) => inner.HasKey(key);

    public bool IsPending(string key) => inner.IsPending(key);

    public bool RetryPending() => inner.RetryPending();

    public void SetInt(string key, int value)
    {
        long t0 = Stopwatch.GetTimestamp();
        inner.SetInt(key, value);
        Ticks += Stopwatch.GetTimestamp() - t0;
        Writes++;
    }

    public void Dispose() => inner.Dispose();
}

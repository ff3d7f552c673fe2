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
//   dotnet run -c Release --project bench/PlayBench -- seed DIR built|unbuilt [SALON]
//       writes such a save (salon 3 unless told) into DIR for the built program (see docs/measuring.md).
//   dotnet run -c Release --project bench/PlayBench -- away [MINUTES]
//       what an hour away pays against each salon's active takings, the bot playing each salon.
//   dotnet run -c Release --project bench/PlayBench -- estimate FILE.json
//       the salon editor's estimate of a level file (four seeds side by side) and how long it took.
//   dotnet run -c Release --project bench/PlayBench -- check [headless|window]
//       re-measures the headline figures and prints them beside docs/measuring.md's (see Check.cs).
//   dotnet run -c Release --project bench/PlayBench -- sounds [SECONDS]
//       the sound figures: every clip as played, the paying tick's wobble, busy play's loudness.
// PLAYBENCH_SALON=N plays salon N (built) instead of salon 3.
// PLAYBENCH_BLOCKS sets how many 60 s blocks are timed after the warm-up (default 10);
// PLAYBENCH_HOURS=N runs N game hours instead and prints one line per hour.
if (args.Length >= 1 && args[0] == "away")
    return AwayTable.Run(args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var m) ? m : 15f);
if (args.Length >= 1 && args[0] == "sounds")
    return SoundReport.Run(args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 240f);
if (args.Length == 2 && args[0] == "estimate")
    return EstimateReport.Run(args[1]);
if (args.Length >= 1 && args[0] == "check")
    return Check.Run(args.Skip(1).ToArray());
if (args.Length is 3 or 4 && args[0] == "seed")
{
    int salon = args.Length == 4 && int.TryParse(args[3], out var n) && n >= 1 ? n : 3;
    using var store = SqliteStore.Open(args[1]);
    foreach (var (key, value) in Saves.For(args[2] == "built", salon))
        store.SetInt(key, value);
    Console.WriteLine($"wrote a {args[2]} salon-{salon} save to {args[1]}");
    return 0;
}

const int WarmupBlocks = 4;
// PLAYBENCH_FULL_PAIR_TABLE=1 leaves the physics library's pair table at its own size, to measure what the trim gains.
PairSetTrim.Disabled = Environment.GetEnvironmentVariable("PLAYBENCH_FULL_PAIR_TABLE") == "1";
int blocks = int.TryParse(Environment.GetEnvironmentVariable("PLAYBENCH_BLOCKS"), out var b) && b > 0 ? b : 10;
if (int.TryParse(Environment.GetEnvironmentVariable("PLAYBENCH_ALLOCATIONS"), out var allocationHours) && allocationHours > 0)
{
    Allocations(allocationHours);
    return 0;
}
if (int.TryParse(Environment.GetEnvironmentVariable("PLAYBENCH_HOURS"), out var hours) && hours > 0)
{
    Console.WriteLine($"level 3 built, bot playing, {hours} game hours:");
    Hours(hours);
    return 0;
}
Throughput(blocks, WarmupBlocks);
StoreUnderPayment();
return 0;

static void Throughput(int blocks, int warmupBlocks)
{
    var folder = Directory.CreateTempSubdirectory("calendra-playbench-").FullName;
    try
    {
        using var run = Run.Start(folder, built: true);
        // The warm-up on its own: the first blocks from the first frame, while the runtime is
        // still compiling and recompiling the game's code, then the steady state after it.
        var warm = new double[warmupBlocks];
        long warmStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < warmupBlocks; i++)
            warm[i] = TimeBlock(run, 3600).Wall;
        double warmWall = Stopwatch.GetElapsedTime(warmStart).TotalSeconds;
        var wall = new double[blocks];
        var bot = new double[blocks];
        var physics = new double[blocks];
        long bytes = 0, frames = 0;
        run.Input.Bytes = 0;
        run.Physics.Bytes = 0;
        int servedBefore = run.Host.World.Get<SalonTally>().CustomersServed;
        for (int i = 0; i < blocks; i++)
        {
            var block = TimeBlock(run, 3600);
            wall[i] = block.Wall;
            bot[i] = block.Bot;
            physics[i] = block.Physics;
            bytes += block.Bytes;
            frames += 3600;
        }
        Console.WriteLine($"salon {Environment.GetEnvironmentVariable("PLAYBENCH_SALON") ?? "3"} built, bot playing: warm-up {warmupBlocks} blocks of 60 game s from the first frame, then {blocks} blocks; served {run.Host.World.Get<SalonTally>().CustomersServed - servedBefore}, most customers at once {run.Host.World.Get<SalonTally>().MaxLiveCustomers}");
        Console.WriteLine($"  warm-up, game s per wall s by block: {string.Join(", ", warm.Select(w => (60000 / w).ToString("0", CultureInfo.InvariantCulture)))} ({warmupBlocks * 60} game s in {warmWall:0.00} s)");
        Console.WriteLine($"  steady, game s per wall s: median {60000 / Median(wall):0}, best {60000 / wall.Min():0}, worst {60000 / wall.Max():0}");
        Console.WriteLine($"  per game second: {Median(wall) / 60:0.000} ms; physics step {Median(physics) / 60:0.000} ms; bot's input {Median(bot) / 60:0.000} ms (medians of blocks)");
        Console.WriteLine($"  allocated per frame in the steady state: {(double)bytes / frames:0.0} B (the bot's input {(double)run.Input.Bytes / frames:0.0} B, physics {(double)run.Physics.Bytes / frames:0.0} B)");
    }
    finally
    {
        Directory.Delete(folder, recursive: true);
    }
}

// PLAYBENCH_HOURS=N: N game hours on the built level 3, one line per hour (throughput, the
// step's cost, live tweens and the heap), so a leak shows as a slope between the first and the last.
static void Hours(int hours)
{
    var folder = Directory.CreateTempSubdirectory("calendra-playbench-").FullName;
    try
    {
        using var run = Run.Start(folder, built: true);
        var world = run.Host.World;
        double first = 0, last = 0;
        for (int h = 1; h <= hours; h++)
        {
            int served = run.Host.World.Get<SalonTally>().CustomersServed;
            var block = TimeBlock(run, 3600 * 60);
            double rate = 3600000 / block.Wall;
            if (h == 1)
                first = rate;
            last = rate;
            Console.WriteLine($"  hour {h}: {rate:0} game s per wall s, {block.Wall / (3600 * 60) * 1000:0.0} us per frame, {(double)block.Bytes / (3600 * 60):0.0} B per frame, served {run.Host.World.Get<SalonTally>().CustomersServed - served}, customers out {run.Host.World.Get<SalonTally>().LiveCustomers}, live tweens {world.Tweens.ActiveCount}, heap {GC.GetTotalMemory(false) / 1e6:0.0} MB");
        }
        if (hours > 1)
            Console.WriteLine($"  last hour against the first: {100 * (last - first) / first:+0.0;-0.0} %");
    }
    finally
    {
        Directory.Delete(folder, recursive: true);
    }
}

// PLAYBENCH_ALLOCATIONS=N: N game hours after a 10-minute warm-up with the runtime's allocation
// samples (one per 100 KB or so) counted by type: what the steady state still allocates.
static void Allocations(int hours)
{
    var folder = Directory.CreateTempSubdirectory("calendra-playbench-").FullName;
    try
    {
        using var run = Run.Start(folder, built: true);
        run.Host.StepSeconds(600f);
        using var listener = new AllocationSampler();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        int served = run.Host.World.Get<SalonTally>().CustomersServed;
        run.Host.StepSeconds(hours * 3600f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        Console.WriteLine($"allocation samples over {hours} game hours: {bytes / 1024.0:0} KB on the game thread, {run.Host.World.Get<SalonTally>().CustomersServed - served} served");
        foreach (var (type, count) in listener.Counts.OrderByDescending(p => p.Value).Take(25))
            Console.WriteLine($"  {count,5}  {type}");
    }
    finally
    {
        Directory.Delete(folder, recursive: true);
    }
}

static (double Wall, double Bot, double Physics, long Bytes) TimeBlock(Run run, int frames)
{
    run.Input.Ticks = 0;
    run.Physics.Ticks = 0;
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    long t0 = Stopwatch.GetTimestamp();
    for (int f = 0; f < frames; f++)
        run.Host.Step(1f / 60f);
    double wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
    return (wall, run.Input.Ticks * 1000.0 / Stopwatch.Frequency, run.Physics.Ticks * 1000.0 / Stopwatch.Frequency, bytes);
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
        Console.WriteLine($"save under payment (level 3 unbuilt, 100000 to spend): {writes} writes in {framesWithWrites} frames, {run.Host.World.Get<SalonTally>().PlaceholdersBought} placeholders bought");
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

    public static Run Start(string folder, bool built) =>
        Start(folder, built, int.TryParse(Environment.GetEnvironmentVariable("PLAYBENCH_SALON"), out var n) && n >= 1 ? n : 3);

    public static Run Start(string folder, bool built, int salon) => Start(folder, Saves.For(built, salon));

    public static Run Start(string folder, Dictionary<string, int> save)
    {
        var host = new HeadlessHost(7);
        var world = host.World;
        var store = new TimedStore(SqliteStore.Open(folder));
        foreach (var (key, value) in save)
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
    private static Dictionary<string, int> Built(int salon)
    {
        var save = new Dictionary<string, int> { [PrefsManager.LevelIndexKey] = salon - 1, [CheckoutSpot.CashierPrefKey] = 1 };
        foreach (var level in LevelFile.LoadAll(LevelFile.DefaultFolder))
            foreach (var entry in level.AllEntries())
                if (entry.Kind == EntryKind.Placeholder)
                    save[entry.Key] = 1;
        return save;
    }

    /// <summary>Built, and every assistant hired as well: nothing is left that the bot could buy or hire.</summary>
    public static Dictionary<string, int> Finished(int salon)
    {
        var save = Built(salon);
        foreach (var level in LevelFile.LoadAll(LevelFile.DefaultFolder))
            foreach (var entry in level.AllEntries())
                if (entry.Kind == EntryKind.AssistantPad)
                    save[entry.Key] = AssistantHire.MaxHires;
        return save;
    }

    /// <summary>A salon (3 unless told; its level index is one less); built: every placeholder of every level bought and the cashier hired; unbuilt: money to buy it all.</summary>
    public static Dictionary<string, int> For(bool built, int salon = 3) => built
        ? Built(salon)
        : new()
        {
            [PrefsManager.LevelIndexKey] = salon - 1,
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

    public long GetLong(string key, long defaultValue = 0) => inner.GetLong(key, defaultValue);

    public void SetLong(string key, long value)
    {
        long t0 = Stopwatch.GetTimestamp();
        inner.SetLong(key, value);
        Ticks += Stopwatch.GetTimestamp() - t0;
        Writes++;
    }

    public void BeginGroup() => inner.BeginGroup();

    public void CommitGroup()
    {
        long t0 = Stopwatch.GetTimestamp();
        inner.CommitGroup();
        Ticks += Stopwatch.GetTimestamp() - t0;
    }

    public void Dispose() => inner.Dispose();
}

/// <summary>Counts the runtime's allocation samples by the type that was being allocated.</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    public readonly Dictionary<string, int> Counts = [];

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null)
            return;
        int i = e.PayloadNames.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (Counts)
            Counts[type] = Counts.GetValueOrDefault(type) + 1;
    }
}

using BenchmarkDotNet.Attributes;
using Calendra.Content;
using Calendra.Content.Autoplay;
using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.Bench;

/// <summary>
/// One game second (60 frames) of the real salon scene played by the autoplay bot on level 3
/// fully built out: every placeholder bought, the cashier hired, so the most customers walk.
/// Goal: 500 game seconds per wall second or better (so under 2 ms per op) and 0 B per op.
/// </summary>
[MemoryDiagnoser]
public class FullSalonBench
{
    private HeadlessHost _host = null!;
    private SalonAutoplay _bot = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = BusiestSalon.Start(seed: 7, SaveValues.BuiltOutLevelThree(), out _bot);
        // Warm up: the first customers have walked every road and every pool has been used.
        _host.StepSeconds(60f);
        if (_host.World.Get<SalonTally>().CustomersServed < 5)
            throw new InvalidOperationException($"only {_host.World.Get<SalonTally>().CustomersServed} customers served in the warm-up");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bot.Dispose();
        _host.Dispose();
    }

    [Benchmark]
    public void OneGameSecond() => _host.StepFrames(60);
}

/// <summary>The salon scene in a headless world with a pre-filled save and the bot at the controls.</summary>
public static class BusiestSalon
{
    public static HeadlessHost Start(ulong seed, IReadOnlyDictionary<string, int> save, out SalonAutoplay bot, ISaveStore? store = null)
    {
        var host = new HeadlessHost(seed);
        var world = host.World;
        store ??= new MemoryStore();
        foreach (var (key, value) in save)
            store.SetInt(key, value);
        world.Services.Store = store;
        var scene = SalonGame.Build(world);
        bot = new SalonAutoplay(world, scene.Player);
        world.InputSource = bot;
        return host;
    }
}

public static class SaveValues
{
    /// <summary>
    /// Level 3 (index 2) with the cashier hired and every placeholder of every level bought: with
    /// a later salon still to build, a finished one would end when played and offer "Next".
    /// </summary>
    public static IReadOnlyDictionary<string, int> BuiltOutLevelThree()
    {
        var save = new Dictionary<string, int> { [PrefsManager.LevelIndexKey] = 2, [CheckoutSpot.CashierPrefKey] = 1 };
        foreach (var level in LevelFile.LoadAll(LevelFile.DefaultFolder))
            foreach (var entry in level.AllEntries())
                if (entry.Kind == EntryKind.Placeholder)
                    save[entry.Key] = 1;
        return save;
    }
}

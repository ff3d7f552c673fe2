/*
 * Runs the salon for many game minutes and checks a set of rules after each frame. One test lets
 * the autoplay bot play and also watches progress, level changes and heap growth; the other feeds
 * seeded random input. Both step the host themselves at 60 frames per game second and hand each
 * frame to SalonRules, which compares the wallet, the customers and the pooled objects with what
 * the save, the tally and the scene say. Seed and Minutes let the environment replace the short
 * defaults.
 */
using System.Numerics;
using Calendra.Content.Autoplay;
using Calendra.Engine;
using Calendra.Player;
using Quillory;
using Quillory.Manager;

namespace Calendra.Content.Tests;

/// <summary>
/// Long runs of the real salon: the bot across level changes, and random input. They are
/// shortened here; CALENDRA_SOAK_MINUTES sets the game minutes (120 for the full soak)
/// and CALENDRA_SOAK_SEED the seed (see docs/measuring.md, "Commands and checks").
/// </summary>
public class SoakTests
{
    /// <summary>
    /// An unset or unreadable variable gives the test's own seed. A set one replaces the seeds of
    /// both tests, the input generator's included.
    /// </summary>
    private static ulong Seed(ulong ci) =>
        ulong.TryParse(Environment.GetEnvironmentVariable("CALENDRA_SOAK_SEED"), out var seed) ? seed : ci;

    /// <summary>
    /// Parsed with the invariant culture, so 0.5 means the same on any machine. Zero, negative and
    /// unreadable values fall back to the default.
    /// </summary>
    private static float Minutes(float ci) =>
        float.TryParse(Environment.GetEnvironmentVariable("CALENDRA_SOAK_MINUTES"), System.Globalization.CultureInfo.InvariantCulture, out var m) && m > 0 ? m : ci;

    [Fact]
    public void The_bot_plays_for_a_long_time_across_levels_and_every_frame_keeps_the_rules()
    {
        float minutes = Minutes(20f);
        using var run = new SalonRun(seed: Seed(11));
        using var bot = new SalonAutoplay(run.World, run.Player);
        // The bot takes the place of the scripted input that SalonRun set up.
        run.World.InputSource = bot;
        var rules = new SalonRules(run);
        int levelsSeen = 0;
        Level? level = null;
        long memoryAfterWarmup = 0;
        int servedAtWindow = 0;
        // Five minutes in frames: 5 x 60 x 60 = 18000.
        const int window = 5 * 60 * 60;
        int frames = (int)(minutes * 60f * 60f);
        for (int frame = 0; frame < frames; frame++)
        {
            run.host.Step(1f / 60f);
            rules.Check(frame);
            // Compares object identity, so a reload of the same salon counts too. The first level
            // counts as one, which is why the check at the end asks for at least two.
            if (!ReferenceEquals(level, LevelManager.CurrentLevel))
            {
                level = LevelManager.CurrentLevel;
                levelsSeen++;
            }
            // The baseline is taken at frame 10800, three game minutes in, so the run has to be
            // longer than that for the growth check to mean anything.
            if (frame == 3 * 60 * 60)
                memoryAfterWarmup = SettledMemory();
            // The salon never stalls: every five minutes someone has been served.
            if (frame % window == window - 1)
            {
                // The count must have risen since the last window. In the message, integer
                // division turns frame 17999 into minutes 0..5.
                Assert.True(run.Tally.CustomersServed > servedAtWindow,
                    $"nobody was served in minutes {frame / 3600 - 4}..{frame / 3600 + 1} (doing {bot.Doing}, level {LevelManager.CurrentLevel?.SceneObject.Name})");
                servedAtWindow = run.Tally.CustomersServed;
            }
        }

        string summary = $"{minutes} min: served {run.Tally.CustomersServed}, levels seen {levelsSeen}, bought {run.Tally.PlaceholdersBought}, doing {bot.Doing}";
        Assert.Equal([], run.logs.Errors.ToList());
        Assert.Equal(0, run.World.BehaviourExceptionCount);
        Assert.True(levelsSeen >= 2, "the run never changed level: " + summary);
        // More than five customers a minute on average, so over 100 in the default 20 minutes.
        Assert.True(run.Tally.CustomersServed > minutes * 5, summary);
        // Nothing piles up once every pool, path and panel has been made.
        long growth = SettledMemory() - memoryAfterWarmup;
        Assert.True(growth < 4 * 1024 * 1024, $"the managed heap grew by {growth / 1024} KB after the third minute: {summary}");
    }

    /// <summary>
    /// Seeded nonsense at the controls: the stick and keys thrown about and taps anywhere on
    /// the screen, panels included, for a game hour (shortened here). Nothing may throw or log
    /// an error, and the rules hold throughout.
    /// </summary>
    [Fact]
    public void Random_sticks_and_taps_anywhere_break_nothing()
    {
        // Half of the shared setting: 5 minutes by default, and an hour when the variable says
        // 120.
        float minutes = Minutes(10f) / 2f;
        using var run = new SalonRun(seed: Seed(5), money: 500);
        run.World.InputSource = run.input;
        var rules = new SalonRules(run);
        var random = new Random((int)Seed(20261));
        Key[] keys = [Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right, Key.Escape, Key.Space];
        int frames = (int)(minutes * 60f * 60f);
        for (int frame = 0; frame < frames; frame++)
        {
            // The stick and keys change three times a second and hold in between. The stick may
            // reach 1.4, past full deflection, and each key is down with a chance of one in four.
            if (frame % 20 == 0)
            {
                var angle = random.NextSingle() * MathF.Tau;
                float length = random.NextSingle() * 1.4f;
                run.input.SetGamepadStick(new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length);
                foreach (var key in keys)
                    run.input.SetKey(key, random.Next(4) == 0);
            }
            int roll = random.Next(30);
            // The window is 540 x 960, so points run from 30 pixels before its edges to 30 pixels
            // beyond them.
            var anywhere = new Vector2(random.NextSingle() * 600f - 30f, random.NextSingle() * 1020f - 30f);
            // Each action has a chance of one in thirty per frame. A pointer put down stays down
            // until a later roll changes it, which makes long holds and drags.
            if (roll == 0)
                run.input.Tap(anywhere);
            else if (roll == 1)
                run.input.SetPointer(anywhere, down: true);
            else if (roll == 2)
                run.input.SetPointer(anywhere, down: false);
            run.host.Step(1f / 60f);
            rules.Check(frame);
        }
        Assert.Equal([], run.logs.Errors.ToList());
        Assert.Equal(0, run.World.BehaviourExceptionCount);
    }

    /// <summary>
    /// The second collection frees what the finalizers of the first released, so two readings can
    /// be compared.
    /// </summary>
    private static long SettledMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>What must hold after every frame of a salon run.</summary>
    private sealed class SalonRules
    {
        private readonly SalonRun _run;
        private readonly List<PoolObject> _copies = [];
        private readonly List<Customer> _customers = [];
        private readonly SceneObject _pooler;

        public SalonRules(SalonRun run)
        {
            _run = run;
            _pooler = ObjectPooler.Instance!.SceneObject;
            // The copies are gathered once, from under the pooler, so the rules have to be built
            // before play sends any of them out.
            _pooler.GetAllInChildren(_copies, includeInactive: true);
            foreach (var copy in _copies)
                if (copy is Customer customer)
                    _customers.Add(customer);
            Assert.NotEmpty(_customers);
        }

        public void Check(int frame)
        {
            var wallet = PlayerEconomy.Instance!;
            int money = wallet.CurrentMoney;
            int stored = _run.World.Services.Store.GetInt(PrefsManager.PlayerMoneyKey);
            // The wallet must reach the save within the same frame. Testing before Assert.Fail
            // avoids formatting a message in each passing frame.
            if (money < 0 || money != stored)
                Assert.Fail($"frame {frame}: the wallet holds {money}, the save {stored}");

            // Without a level or a desk there are no slots, and then no customer may be out.
            int slots = LevelManager.CurrentLevel?.CheckoutSpot?.PaymentSpotCount ?? 0;
            int live = 0;
            foreach (var customer in _customers)
                if (customer.SceneObject.ActiveInHierarchy)
                    live++;
            if (live > slots || _run.Tally.LiveCustomers != live)
                Assert.Fail($"frame {frame}: {live} customers out (counted {_run.Tally.LiveCustomers}) for {slots} payment slots");

            foreach (var copy in _copies)
            {
                var obj = copy.SceneObject;
                if (obj.IsDestroyed)
                    Assert.Fail($"frame {frame}: pooled '{obj.Name}' was destroyed");
                // A copy in use must not sit under an inactive parent, and one that is switched
                // off must be back directly under the pooler.
                if (obj.ActiveSelf ? !obj.ActiveInHierarchy : !ReferenceEquals(obj.Parent, _pooler))
                    Assert.Fail($"frame {frame}: pooled '{obj.Name}' is {(obj.ActiveSelf ? "on" : "off")} under '{obj.Parent?.Name}'");
            }
        }
    }
}

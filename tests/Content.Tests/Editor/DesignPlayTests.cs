/*
 * Plays designed and shipped salons with the bot to show that level files carry everything that
 * matters in play. The first test saves the fixture, loads it by name and compares a sequential
 * estimate with a parallel one. The second runs a shipped level and its rewritten copy under one
 * seed and compares what Fingerprint records. Both rely on a run being repeatable for a given
 * seed.
 */
using System.Globalization;
using System.Text;
using Calendra.Content.Autoplay;
using Calendra.Content.Editor;
using Calendra.Engine;

namespace Calendra.Content.Tests.Editor;

/// <summary>Designed salons played by the bot headless, from their files.</summary>
public class DesignPlayTests
{
    [Fact]
    public void The_bot_builds_out_a_designed_salon_from_its_file_and_the_estimate_says_so()
    {
        string folder = Directory.CreateTempSubdirectory("designs").FullName;
        try
        {
            DesignLibrary.Save(DesignFixture.Build(), folder, out _);
            // The design's name, Rose Garden, gives the file name that is looked up here.
            var level = DesignLibrary.Resolve("rose-garden", folder);

            var estimate = SalonEstimate.Run(level, new SequentialEstimateRunner(), seeds: 2, maxMinutes: 40f);
            // The same seeds in worlds side by side on threads of their own play exactly the same.
            var side = new ParallelEstimateRunner().Run(level, [1, 2], 40f);
            Assert.Equal(estimate.Seeds.Select(s => (s.Seed, s.BuildMinutes, s.MoneyPerMinute)), side.Select(s => (s.Seed, s.BuildMinutes, s.MoneyPerMinute)));
            // Waits are sorted by key so that the order in which each runner filled them does not
            // matter.
            Assert.Equal(estimate.Seeds.Select(s => s.WaitSeconds.OrderBy(w => w.Key).ToList()), side.Select(s => s.WaitSeconds.OrderBy(w => w.Key).ToList()));

            Assert.Equal(2, estimate.Finished);
            Assert.All(estimate.Seeds, s => Assert.Equal(0, s.Errors));
            Assert.InRange(estimate.BotMinutes!.Value, 1.0, 40.0);
            Assert.Equal(estimate.BotMinutes * EstimateResult.PlayerFactor, estimate.PlayerMinutes);
            Assert.True(estimate.MoneyPerMinute > 0, "a built salon takes money");
            Assert.NotEmpty(estimate.Waits);
            Assert.True(estimate.Waits[0].Seconds >= estimate.Waits[^1].Seconds);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static TheoryData<int> Shipped() => DesignFileTests.Shipped();

    [Theory]
    [MemberData(nameof(Shipped))]
    public void A_shipped_salon_opened_in_the_editor_and_saved_again_plays_the_same(int index)
    {
        var levels = LevelFile.LoadAll(LevelFile.DefaultFolder);
        var level = levels[index];
        var copy = LevelFile.Parse(level.FileName, LevelWriter.Write(SalonDesign.FromLevel(level).ToLevel(level.FileName)));
        // Only the level under test is swapped, so the index and the neighbouring levels are the
        // same in both runs.
        var rewritten = levels.Select((l, i) => i == index ? copy : l).ToList();

        string original = Fingerprint(levels, index);
        Assert.Equal(original, Fingerprint(rewritten, index));
    }

    /// <summary>
    /// Returns the plain text, not a hash, so a failed comparison shows which value differs.
    /// </summary>
    private static string Fingerprint(IReadOnlyList<LevelData> levels, int index)
    {
        using var run = new SalonRun(seed: 5, levelIndex: index, levels: levels);
        // Declared after the run, so it is disposed before the world it plays in.
        using var bot = new SalonAutoplay(run.World, run.Player);
        run.World.InputSource = bot;
        run.Seconds(150f);
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        // Ordinal key order makes the text independent of insertion order and culture.
        foreach (var (key, value) in ((MemoryStore)run.World.Services.Store).Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            text.Append(key).Append('=').Append(value.ToString(inv)).Append('\n');
        var p = run.Player.Position;
        // The R format keeps the position exact, so even a last-digit drift in the walk fails the
        // test.
        text.Append(inv, $"served={run.Tally.CustomersServed} earned={run.Tally.MoneyEarned} at=({p.X:R},{p.Z:R})");
        return text.ToString();
    }
}

using Calendra.Content.Autoplay;

namespace Calendra.Content.Tests;

/// <summary>The bot on many seeds in parallel worlds: each seed's trial is what it plays alone.</summary>
public class BotTrialsTests
{
    private static readonly List<LevelData> _levels = LevelFile.LoadAll(LevelFile.DefaultFolder);

    [Fact]
    public void Seeds_in_parallel_worlds_play_what_each_plays_alone_and_come_back_in_seed_order()
    {
        ulong[] seeds = [5, 3, 9, 4];
        var together = BotTrials.Play(_levels, seeds, gameSeconds: 4 * 60, threads: seeds.Length);
        Assert.Equal(seeds, together.Select(t => t.Seed));
        for (int i = 0; i < seeds.Length; i++)
        {
            var alone = BotTrials.PlayOne(_levels, seeds[i], 4 * 60);
            Assert.Equal(alone.Salons, together[i].Salons);
            Assert.Equal(alone.Waits, together[i].Waits);
        }

        // Four game minutes finish the first salon on every seed, with customers served and money made.
        var first = together.Select(t => Assert.Single(t.Salons, s => s.Number == 1)).ToList();
        Assert.All(first, s => Assert.True(s.Minutes > 0 && s.Customers > 0 && s.MoneyPerMinute > 0, s.ToString()));
        Assert.All(together, t => Assert.NotNull(t.LongestWait));
        Assert.All(together, t => Assert.Equal(0, t.LogErrors));
    }

    [Fact]
    public void A_single_level_file_is_played_on_its_own_and_stops_once_finished()
    {
        var trial = Assert.Single(BotTrials.Play(Path.Combine(LevelFile.DefaultFolder, "level1.json"), [7], gameSeconds: 30 * 60));
        var salon = Assert.Single(trial.Salons);
        Assert.Equal(1, salon.Number);
        // Stopped at the completion check after the salon was done, far short of the limit.
        Assert.InRange(trial.GameMinutes, salon.Minutes, salon.Minutes + 1);
    }

    [Fact]
    public void A_broken_level_file_stops_with_its_line()
    {
        var folder = Directory.CreateTempSubdirectory("trials").FullName;
        try
        {
            string path = Path.Combine(folder, "level1.json");
            File.WriteAllText(path, "{");
            var error = Assert.Throws<LevelFormatException>(() => BotTrials.Play(path, [1], 60));
            Assert.StartsWith("level1.json:", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

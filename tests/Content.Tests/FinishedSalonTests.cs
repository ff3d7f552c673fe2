/*
 * Plays the game through SalonRun to check which salon opens, and what the player can do there,
 * when purchases and the saved level index disagree. Bought placeholders go in as save values, and
 * the outcome is read from the store and from the static UIManager, LevelManager and GameManager.
 * Because those are static, the first test closes one run before it opens the next. The last test
 * covers the far end of the level index, where adding one no longer fits an int.
 */
using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.Content.Tests;

/// <summary>A finished salon never strands the player, whatever moment the game was left at.</summary>
public class FinishedSalonTests
{
    /// <summary>
    /// Counts level from zero, like the saved index, and reads the keys from the shipped level
    /// files, so the tests follow a change of their content.
    /// </summary>
    private static List<string> Keys(int level) =>
        LevelFile.LoadAll(LevelFile.DefaultFolder)[level].AllEntries()
            .Where(e => e.Kind == EntryKind.Placeholder).Select(e => e.Key).ToList();

    [Fact]
    public void A_restart_between_the_last_purchase_and_next_opens_the_next_salon()
    {
        var bought = new Dictionary<string, int>();
        using (var run = new SalonRun(store: ["salon.l1.cut.2", "salon.l1.wash.2"], money: 100))
        {
            UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
            // Single also proves the setup: with two spots already in the store, exactly one is
            // left to buy.
            var spot = LevelManager.CurrentLevel!.SceneObject.GetAllInChildren<EmptySpot>().Single();
            Assert.True(run.WalkTo(spot.SceneObject.Position));
            run.Seconds(2f);
            Assert.True(UIManager.LevelCompletedUI!.SceneObject.ActiveSelf);
            // Quit here: "Next" was never pressed, so the save still names the finished salon.
            var store = run.World.Services.Store;
            Assert.Equal(0, store.GetInt(PrefsManager.LevelIndexKey));
            // Only purchases and money are carried over, not the level index, so the second run
            // has to work out from the purchases that salon 1 is done.
            foreach (var key in Keys(0))
                bought[key] = store.GetInt(key);
            bought[PrefsManager.PlayerMoneyKey] = store.GetInt(PrefsManager.PlayerMoneyKey);
        }

        using var again = new SalonRun(values: bought);
        // The index has moved from 0 to 1 before anything is clicked; the label shows index + 1,
        // hence "Level 2".
        Assert.Equal(1, again.World.Services.Store.GetInt(PrefsManager.LevelIndexKey));
        Assert.Equal("High Street Salon", LevelManager.CurrentLevel!.SceneObject.Name);
        Assert.Equal("Level 2", UIManager.GameUI!.levelCountText!.Text);
        // 100 coins less the 40 the last spot took, so moving on neither charges nor pays the
        // player.
        Assert.Equal(60, again.World.Services.Store.GetInt(PrefsManager.PlayerMoneyKey));
        Assert.Single(again.logs.Texts, l => l.Contains("salon 1 was finished but not left", StringComparison.Ordinal));

        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        again.Seconds(1f);
        Assert.True(GameManager.IsPlaying);
    }

    [Fact]
    public void A_finished_salon_offers_next_when_played_while_a_later_one_is_still_to_build()
    {
        // Salons 1 and 2 built, 3 not: the save sits on salon 1, so the start leaves it be
        // (the next one is finished too) and the way on is the completed panel, twice.
        using var run = new SalonRun(levelIndex: 0, store: [.. Keys(0), .. Keys(1)]);
        // Each pass plays a finished salon, gets the completed panel instead of play, and presses
        // its button: index 0 leads to "Level 2", then index 1 to "Level 3".
        foreach (var next in new[] { "Level 2", "Level 3" })
        {
            UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
            run.Seconds(0.5f);
            Assert.True(UIManager.LevelCompletedUI!.SceneObject.ActiveSelf);
            UIManager.LevelCompletedUI.SceneObject.GetInChildren<UiButton>()!.Click();
            run.Seconds(0.1f);
            Assert.Equal(next, UIManager.GameUI!.levelCountText!.Text);
        }
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        run.Seconds(0.5f);
        Assert.True(GameManager.IsPlaying);
        Assert.False(UIManager.LevelCompletedUI!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_last_level_index_reads_as_a_positive_number_and_does_not_wrap()
    {
        using var run = new SalonRun(levelIndex: int.MaxValue);
        // 2147483647 + 1 needs more than an int; in int arithmetic it would wrap to -2147483648.
        Assert.Equal("Level 2147483648", UIManager.GameUI!.levelCountText!.Text);
        // Going on from the highest index must leave it where it is, since a wrapped value would
        // be saved as a negative level.
        LevelManager.Instance!.LoadLevel(true);
        Assert.Equal(int.MaxValue, run.World.Services.Store.GetInt(PrefsManager.LevelIndexKey));
        Assert.Equal("Level 2147483648", UIManager.GameUI.levelCountText!.Text);
    }
}

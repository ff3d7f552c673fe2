using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Calendra.Content.Autoplay;
using Calendra.Engine;
using Calendra.Player;
using Quillory.Manager;

namespace Calendra.Content.Tests;

/// <summary>
/// The salon is a pure function of its seed: the bot plays the same game twice, across a
/// level change, and everything it leaves behind matches. The pinned fingerprint makes any
/// change to what the simulation does show up as a deliberate edit of this file.
/// </summary>
public class DeterminismTests
{
    // Game minutes: long enough for the bot to finish the first salons and play on in the next.
    private const float PlayMinutes = 12f;

    // Update only for a change that is meant to alter how the salon plays, and say so in the commit.
    private const string PinnedFingerprint = "0EC716950A24072D";

    [Fact]
    public void The_same_seed_plays_the_same_salon_twice_across_a_level_change()
    {
        var first = Play(seed: 11);
        var second = Play(seed: 11);

        Assert.True(first.LevelsCompleted >= 1, first.Summary);
        Assert.Equal(first.Summary, second.Summary);
        Assert.Equal(first.Fingerprint, second.Fingerprint);
        Assert.Equal(PinnedFingerprint, first.Fingerprint);
    }

    [Fact]
    public void Another_seed_plays_another_salon()
    {
        // Guards the fingerprint itself: if it ignored what happened, every run would match.
        Assert.NotEqual(Play(seed: 11).Fingerprint, Play(seed: 12).Fingerprint);
    }

    private sealed record Outcome(string Summary, string Fingerprint, int LevelsCompleted);

    private static Outcome Play(ulong seed)
    {
        using var run = new SalonRun(seed: seed);
        using var bot = new SalonAutoplay(run.World, run.Player);
        run.World.InputSource = bot;
        run.Seconds(PlayMinutes * 60f);

        var wallet = run.Player.Get<PlayerEconomy>()!;
        var p = run.Player.Position;
        var inv = CultureInfo.InvariantCulture;
        string summary = string.Join(' ',
            $"served={run.Tally.CustomersServed}", $"earned={run.Tally.MoneyEarned}", $"spent={run.Tally.MoneySpent}",
            $"bought={run.Tally.PlaceholdersBought}", $"upgrades={run.Tally.UpgradesBought}", $"wallet={wallet.CurrentMoney}",
            $"level={run.World.Services.Store.GetInt(PrefsManager.LevelIndexKey)}",
            $"player=({p.X.ToString("R", inv)},{p.Z.ToString("R", inv)})");

        // The save, the tally and where the player stands (to the millimetre: the counts alone
        // can come out equal for two seeds, the walk that led there cannot).
        var save = ((MemoryStore)run.World.Services.Store).Values.OrderBy(kv => kv.Key, StringComparer.Ordinal);
        var text = new StringBuilder();
        foreach (var (key, value) in save)
            text.Append(key).Append('=').Append(value.ToString(inv)).Append('\n');
        text.Append(summary.Split(" player=")[0]);
        text.Append(FormattableString.Invariant($" at=({MathF.Round(p.X, 3)},{MathF.Round(p.Z, 3)})"));
        string fingerprint = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
        return new Outcome(summary, fingerprint, bot.Stats.LevelsCompleted);
    }
}

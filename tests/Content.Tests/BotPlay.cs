using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Calendra.Content.Autoplay;
using Calendra.Engine;
using Calendra.Player;
using Quillory.Manager;

namespace Calendra.Content.Tests;

/// <summary>
/// The real salon played by the bot, stepped a frame at a time so two of them can be stepped
/// in turn, and what it left behind: the counts and a fingerprint of the save, the tally and
/// where the player stands.
/// </summary>
internal sealed class BotPlay : IDisposable
{
    private readonly SalonRun _run;
    private readonly SalonAutoplay _bot;

    public BotPlay(ulong seed)
    {
        _run = new SalonRun(seed: seed);
        _bot = new SalonAutoplay(_run.World, _run.Player);
        _run.World.InputSource = _bot;
    }

    public sealed record Outcome(string Summary, string Fingerprint, int LevelsCompleted);

    public World World => _run.World;

    public void Frames(int frames)
    {
        for (int i = 0; i < frames; i++)
            _run.host.Step(1f / 60f);
    }

    public static Outcome Play(ulong seed, float minutes)
    {
        using var play = new BotPlay(seed);
        play.Frames((int)MathF.Round(minutes * 60f * 60f));
        return play.Result();
    }

    public Outcome Result()
    {
        var run = _run;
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
        return new Outcome(summary, fingerprint, _bot.Stats.LevelsCompleted);
    }

    public void Dispose()
    {
        _bot.Dispose();
        _run.Dispose();
    }
}

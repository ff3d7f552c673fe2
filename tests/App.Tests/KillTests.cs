using System.Diagnostics;
using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.App.Tests;

/// <summary>
/// The real program playing by itself, killed with SIGKILL at random moments, twenty times on
/// one save, and at every line of the journal of its money paths. The program's journal
/// (--journal) says what it handed to the save and what the save committed; after every kill
/// the save must open cleanly and hold exactly the last committed value of every key (or the
/// writes in flight, all of them or none), what was bought stays bought, and not a coin of
/// the money is lost or made twice.
/// </summary>
public class KillTests
{
    private const int Rounds = 20;

    [Fact]
    public void Killed_at_random_twenty_times_the_save_keeps_every_committed_write_once()
    {
        var dir = Directory.CreateTempSubdirectory("calendra-kill");
        try
        {
            // Money to spend from the start, so placeholders are paid one unit per fixed step.
            using (var seed = SqliteStore.Open(dir.FullName))
                seed.SetInt(PrefsManager.PlayerMoneyKey, 300);
            var random = new Random(4242);
            var previous = new Dictionary<string, int> { [PrefsManager.PlayerMoneyKey] = 300 };
            int roundsWithWrites = 0;
            for (int round = 0; round < Rounds; round++)
            {
                var journal = RunAndKill(dir.FullName, (ulong)round + 1, TimeSpan.FromMilliseconds(random.Next(150, 1500)));
                var saved = ReadSave(dir.FullName, round);
                var expected = new Dictionary<string, int>(previous);
                // The save? lines after the last save!: one value, or one group of values that
                // reach the disk together.
                var inFlight = new Dictionary<string, int>();
                bool confirming = false;
                foreach (var (committed, key, value) in journal)
                {
                    if (committed)
                    {
                        expected[key] = value;
                        inFlight.Remove(key);
                        confirming = true;
                    }
                    else
                    {
                        if (confirming)
                            inFlight.Clear();
                        confirming = false;
                        inFlight[key] = value;
                    }
                }
                if (journal.Count > 0)
                    roundsWithWrites++;

                int landed = inFlight.Count(p => saved.TryGetValue(p.Key, out int v) && v == p.Value && expected.GetValueOrDefault(p.Key, int.MinValue) != v);
                int changed = inFlight.Count(p => expected.GetValueOrDefault(p.Key, int.MinValue) != p.Value);
                Assert.True(landed == 0 || landed == changed, $"round {round}: {landed} of the {changed} writes in flight together landed");
                foreach (var (key, value) in saved)
                {
                    if (inFlight.TryGetValue(key, out int flying) && value == flying)
                        continue;
                    Assert.True(expected.TryGetValue(key, out int want), $"round {round}: the save holds {key} = {value}, which was never written");
                    Assert.True(want == value, $"round {round}: the save holds {key} = {value}, the journal's last commit is {want}");
                }
                foreach (var (key, want) in expected)
                    Assert.True(saved.ContainsKey(key), $"round {round}: {key} = {want} was committed and is gone");

                // What was bought stays bought; levels and upgrade bars never go down.
                foreach (var (key, before) in previous)
                {
                    // Money is spent, a part paid into a placeholder goes back to 0 once it is bought,
                    // and the trading rate follows the salon's last minutes.
                    if (key == PrefsManager.PlayerMoneyKey || key.StartsWith(Calendra.EmptySpot.PaidKeyPrefix, StringComparison.Ordinal)
                        || key.StartsWith(Calendra.AwayEarnings.KeyPrefix, StringComparison.Ordinal))
                        continue;
                    Assert.True(saved.GetValueOrDefault(key) >= before, $"round {round}: {key} fell from {before} to {saved.GetValueOrDefault(key)}");
                }
                Assert.True(saved.GetValueOrDefault(PrefsManager.PlayerMoneyKey) >= 0);
                previous = saved;
            }
            // Most rounds must have written something, or the kills proved nothing.
            Assert.True(roundsWithWrites >= Rounds / 2, $"only {roundsWithWrites} of {Rounds} rounds wrote to the save");
            Assert.Contains(previous.Keys, k => k.StartsWith("salon.", StringComparison.Ordinal));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A save with a cashier and an offer three hours old (paid for two): the first frame writes
    /// the offer and the stamp, the bot presses "Collect", then pays a placeholder coin by coin.
    /// Killed after each line of that journal in turn, the next start holds the same money in
    /// all: in the wallet, in the placeholder, or still to be offered, never lost and never twice.
    /// </summary>
    [Fact]
    public void Killed_at_every_line_of_the_money_paths_the_money_is_credited_exactly_once()
    {
        const int Rate = 600, Offer = 2 * Rate;
        var dir = Directory.CreateTempSubdirectory("calendra-kill-money");
        try
        {
            string seed = Path.Combine(dir.FullName, "seed");
            using (var store = SqliteStore.Open(seed))
            {
                store.SetInt(Quillory.Manager.PrefsManager.PlayerMoneyKey, 0);
                store.SetInt(Calendra.CheckoutSpot.CashierPrefKey, 1);
                store.SetInt(Calendra.AwayEarnings.RateKey, Rate);
                store.SetLong(Calendra.AwayEarnings.LastSeenKey, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 3 * 3600);
            }

            // Lines 1-4 the offer and the stamp, 5-8 the collection, then four a coin paid.
            const int Lines = 16;
            for (int line = 1; line <= Lines; line++)
            {
                string save = Path.Combine(dir.FullName, $"kill-{line}");
                Directory.CreateDirectory(save);
                foreach (string file in Directory.GetFiles(seed))
                    File.Copy(file, Path.Combine(save, Path.GetFileName(file)));
                var (printed, code) = RunUntilKilledAt(save, line);
                Assert.True(printed == line, $"line {line}: the journal stopped at {printed} lines (exit {code}); the flow changed");
                Assert.Equal(137, code);

                using var capture = Log.Capture();
                using var reopened = SqliteStore.Open(save);
                Assert.True(reopened.IsPersistent);
                Assert.DoesNotContain(capture.Lines, l => l.Level >= LogLevel.Warning);
                int wallet = reopened.GetInt(Quillory.Manager.PrefsManager.PlayerMoneyKey);
                int placed = SaveFile.Values(save).Where(p => p.Key.StartsWith(Calendra.EmptySpot.PaidKeyPrefix, StringComparison.Ordinal)).Sum(p => (int)p.Value);
                int waiting = Calendra.AwayEarnings.Reckon(reopened, DateTimeOffset.UtcNow.ToUnixTimeSeconds()).Amount;
                Assert.True(wallet + placed + waiting == Offer,
                    $"killed after line {line}: wallet {wallet} + paid in {placed} + still offered {waiting} is not the {Offer} offered");
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>Runs the autoplaying program with its journal set to kill it after <paramref name="line"/> lines; the lines printed and the exit code.</summary>
    private static (int Lines, int Code) RunUntilKilledAt(string saveDir, int line)
    {
        int lines = 0;
        using var app = AppProcess.Start(
            ["--headless", "--autoplay", "--journal", "--seconds", "600", "--seed", "1", "--save-dir", saveDir],
            Path.GetTempPath(), new Dictionary<string, string?> { [JournalStore.KillAtLineVariable] = line.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        app.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } text && (text.StartsWith("save? ", StringComparison.Ordinal) || text.StartsWith("save! ", StringComparison.Ordinal)))
                Interlocked.Increment(ref lines);
        };
        app.ErrorDataReceived += (_, _) => { };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        if (!app.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            app.Kill();
            app.WaitForExit();
        }
        app.WaitForExit();
        return (lines, app.ExitCode);
    }

    /// <summary>Opens the save as the game does; it must open as itself, not be set aside or replaced.</summary>
    private static Dictionary<string, int> ReadSave(string folder, int round)
    {
        using var capture = Log.Capture();
        using (var store = SqliteStore.Open(folder))
            Assert.True(store.IsPersistent, $"round {round}: the save did not open");
        Assert.DoesNotContain(capture.Lines, l => l.Level >= LogLevel.Warning);
        Assert.DoesNotContain(Directory.GetFileSystemEntries(folder), p => p.Contains(".corrupt-"));

        // The values as they are on disk, read apart from the store's own cache.
        return SaveFile.Values(folder).ToDictionary(p => p.Key, p => (int)p.Value);
    }

    /// <summary>Starts the autoplaying program, lets it play for a while after its first write, kills it and returns its journal.</summary>
    private static List<(bool Committed, string Key, int Value)> RunAndKill(string saveDir, ulong seed, TimeSpan playFor)
    {
        var journal = new List<(bool, string, int)>();
        var firstLine = new ManualResetEventSlim();
        var errors = new System.Text.StringBuilder();
        using var app = AppProcess.Start(
            ["--headless", "--autoplay", "--journal", "--seconds", "100000", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--save-dir", saveDir],
            Path.GetTempPath(), new Dictionary<string, string?>());
        app.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
                return;
            var parts = line.Split(' ');
            if (parts.Length == 3 && parts[0] is "save?" or "save!")
            {
                lock (journal)
                    journal.Add((parts[0] == "save!", parts[1], int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture)));
            }
            firstLine.Set();
        };
        app.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
                errors.AppendLine(e.Data);
        };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            var started = Stopwatch.StartNew();
            // Start-up is bounded generously so a broken program fails instead of hanging.
            while (!app.HasExited && started.Elapsed < TimeSpan.FromSeconds(60))
            {
                lock (journal)
                    if (journal.Count > 0)
                        break;
                Thread.Sleep(5);
                if (started.Elapsed > TimeSpan.FromSeconds(5))
                    break; // a round that writes nothing is still a kill worth checking
            }
            Thread.Sleep(playFor);
            Assert.False(app.HasExited, $"the program stopped before it was killed: {errors}");
        }
        finally
        {
            if (!app.HasExited)
                app.Kill();
            // Bounded: a wait without one also waits for the end of the read output.
            app.WaitForExit(30_000);
        }
        lock (journal)
            return [.. journal];
    }
}

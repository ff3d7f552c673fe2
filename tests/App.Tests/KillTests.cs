using System.Diagnostics;
using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.App.Tests;

/// <summary>
/// The real program playing by itself, killed with SIGKILL at random moments, twenty times on
/// one save. The program's journal (--journal) says what it handed to the save and what the
/// save committed; after every kill the save must open cleanly and hold exactly the last
/// committed value of every key (or the one write in flight), and what was bought stays bought.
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
                string? inFlightKey = null;
                int inFlightValue = 0;
                foreach (var (committed, key, value) in journal)
                {
                    if (committed)
                    {
                        expected[key] = value;
                        inFlightKey = null;
                    }
                    else
                    {
                        inFlightKey = key;
                        inFlightValue = value;
                    }
                }
                if (journal.Count > 0)
                    roundsWithWrites++;

                foreach (var (key, value) in saved)
                {
                    if (key == inFlightKey && value == inFlightValue)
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

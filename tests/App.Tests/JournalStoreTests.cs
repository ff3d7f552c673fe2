/*
 * Checks JournalStore, which wraps a save and journals "save?" for a write handed over and "save!"
 * for one committed. RefusingStore stands in for the disk, so a test can hold commits back and
 * release them at will.
 */
using Calendra.Engine;

namespace Calendra.App.Tests;

public class JournalStoreTests
{
    /// <summary>A save whose disk refuses writes while <see cref="Refusing"/> is set, keeping them as the real one does.</summary>
    private sealed class RefusingStore : ISaveStore
    {
        /// <summary>
        /// Holds the newest values, readable at once; Disk receives them only when a retry
        /// succeeds.
        /// </summary>
        private readonly MemoryStore _values = new();
        private readonly HashSet<string> _pending = [];

        public bool Refusing;

        public Dictionary<string, int> Disk { get; } = [];

        public bool IsPersistent => true;

        public bool IsFailing => _pending.Count > 0;

        public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);

        public bool HasKey(string key) => _values.HasKey(key);

        public bool IsPending(string key) => _pending.Contains(key);

        /// <summary>
        /// The key is marked pending before the retry, so a refused write stays queued and a later
        /// one to the same key replaces its value.
        /// </summary>
        public void SetInt(string key, int value)
        {
            _values.SetInt(key, value);
            _pending.Add(key);
            RetryPending();
        }

        public bool RetryPending()
        {
            // While refusing, success is reported only if nothing was waiting.
            if (Refusing)
                return _pending.Count == 0;
            foreach (string key in _pending)
                Disk[key] = _values.GetInt(key);
            _pending.Clear();
            return true;
        }

        public void Dispose() { }
    }

    private static string[] Lines(StringWriter journal) => journal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void Save_bang_is_printed_only_once_a_write_is_on_disk_with_the_value_that_landed()
    {
        var inner = new RefusingStore();
        var journal = new StringWriter();
        var store = new JournalStore(inner, journal);

        store.SetInt("money", 10);
        inner.Refusing = true;
        store.SetInt("money", 20);
        store.SetInt("money", 30);
        store.SetInt("cashier", 1);
        Assert.False(store.RetryPending());
        Assert.Equal(["save? money 10", "save! money 10", "save? money 20", "save? money 30", "save? cashier 1"], Lines(journal));

        inner.Refusing = false;
        Assert.True(store.RetryPending());
        // Skips the five lines already checked and sorts the rest, leaving the order of the two
        // commits open. Money 20 gets no commit line because 30 replaced it while it waited.
        Assert.Equal(["save! money 30", "save! cashier 1"], Lines(journal)[5..].Order().Reverse());
        Assert.Equal(30, inner.Disk["money"]);

        // A write still waiting at exit that the last try commits is journalled too.
        inner.Refusing = true;
        store.SetInt("money", 40);
        inner.Refusing = false;
        // The inner Dispose does nothing, so this commit depends on JournalStore retrying as it
        // closes.
        store.Dispose();
        Assert.Equal(["save? money 40", "save! money 40"], Lines(journal)[^2..]);
    }

    [Fact]
    public void A_journal_that_cannot_be_written_costs_the_save_nothing()
    {
        var inner = new RefusingStore();
        // Not disposed: closing it would only fail once more on the same full device.
        var full = new StreamWriter(new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1), bufferSize: 16) { AutoFlush = true };
        // With autoflush and no real buffering, the first SetInt already meets the journal's
        // failure; the second must still reach the disk without throwing.
        var store = new JournalStore(inner, full);
        store.SetInt("money", 10);
        store.SetInt("money", 11);
        Assert.Equal(11, inner.Disk["money"]);
    }
}

using Calendra.Engine;

namespace Calendra.App;

/// <summary>
/// The save with a journal on standard output (<c>--journal</c>): each changed value prints
/// <c>save? key value</c> before it is handed to the save and <c>save! key value</c> once the
/// save has committed it, flushed at once. A process killed at any moment therefore leaves a
/// journal whose last <c>save!</c> per key is on disk, with at most one <c>save?</c> after it
/// that may or may not have landed. The fault tests compare the two.
/// </summary>
/// <remarks>
/// A write the save keeps for a retry gets its <c>save!</c> when a retry commits it, with the
/// value that reached the disk. A save in memory commits nothing, so it never prints
/// <c>save!</c>. The journal is written through <see cref="FailSafeWriter"/>: an output that
/// is closed or full loses its lines, never a write to the save.
/// </remarks>
public sealed class JournalStore(ISaveStore inner, TextWriter journal) : ISaveStore
{
    private readonly TextWriter _journal = journal as FailSafeWriter ?? new FailSafeWriter(journal);
    private readonly HashSet<string> _unconfirmed = new(StringComparer.Ordinal);

    public bool IsPersistent => inner.IsPersistent;

    public bool IsFailing => inner.IsFailing;

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public bool HasKey(string key) => inner.HasKey(key);

    public bool IsPending(string key) => inner.IsPending(key);

    public void SetInt(string key, int value)
    {
        if (inner.HasKey(key) && inner.GetInt(key) == value)
            return;
        _journal.WriteLine($"save? {key} {value}");
        _journal.Flush();
        inner.SetInt(key, value);
        if (!inner.IsPersistent)
            return;
        if (inner.IsPending(key))
        {
            _unconfirmed.Add(key);
            return;
        }
        _unconfirmed.Remove(key);
        _journal.WriteLine($"save! {key} {value}");
        _journal.Flush();
    }

    public bool RetryPending()
    {
        bool done = inner.RetryPending();
        if (_unconfirmed.Count == 0)
            return done;
        foreach (string key in _unconfirmed)
        {
            if (!inner.IsPending(key))
                _journal.WriteLine($"save! {key} {inner.GetInt(key)}");
        }
        _unconfirmed.RemoveWhere(key => !inner.IsPending(key));
        _journal.Flush();
        return done;
    }

    public void Dispose()
    {
        // The save's own last try at closing would commit without a line; make it here instead.
        RetryPending();
        inner.Dispose();
        _journal.Flush();
    }
}

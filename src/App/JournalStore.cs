using Calendra.Engine;

namespace Calendra.App;

/// <summary>
/// The save with a journal on standard output (<c>--journal</c>): each changed value prints
/// <c>save? key value</c> before it is handed to the save and <c>save! key value</c> once the
/// save has committed it, flushed at once. A process killed at any moment therefore leaves a
/// journal whose last <c>save!</c> per key is on disk; the <c>save?</c> lines after the last
/// <c>save!</c> are the writes in flight, one value or one group, and either all of them
/// landed or none did. The fault tests compare the two.
/// </summary>
/// <remarks>
/// A group's values each print <c>save?</c> as they are written and all print <c>save!</c>
/// once the group has committed. A write the save keeps for a retry gets its <c>save!</c> when
/// a retry commits it, with the value that reached the disk. A save in memory commits nothing,
/// so it never prints <c>save!</c>. The journal is written through <see cref="FailSafeWriter"/>:
/// an output that is closed or full loses its lines, never a write to the save.
/// The kill tests set <see cref="KillAtLineVariable"/> to N: the process then ends itself
/// with SIGKILL right after the journal's Nth line, a kill at exactly that point of a flow.
/// </remarks>
public sealed class JournalStore : ISaveStore
{
    public const string KillAtLineVariable = "CALENDRA_JOURNAL_KILL_AT";

    private readonly ISaveStore _inner;
    private readonly TextWriter _journal;
    private readonly HashSet<string> _unconfirmed = new(StringComparer.Ordinal);
    private readonly List<string> _group = [];
    private int _groupDepth;
    private readonly int _killAt;
    private int _lines;

    public JournalStore(ISaveStore inner, TextWriter journal)
    {
        _inner = inner;
        _journal = journal as FailSafeWriter ?? new FailSafeWriter(journal);
        _killAt = int.TryParse(Environment.GetEnvironmentVariable(KillAtLineVariable), out int n) && n > 0 ? n : 0;
    }

    public bool IsPersistent => _inner.IsPersistent;

    public bool IsFailing => _inner.IsFailing;

    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);

    public long GetLong(string key, long defaultValue = 0) => _inner.GetLong(key, defaultValue);

    public bool HasKey(string key) => _inner.HasKey(key);

    public bool IsPending(string key) => _inner.IsPending(key);

    public void SetInt(string key, int value) => SetLong(key, value);

    public void SetLong(string key, long value)
    {
        if (_inner.HasKey(key) && _inner.GetLong(key) == value)
            return;
        Line($"save? {key} {value}");
        _inner.SetLong(key, value);
        if (_groupDepth > 0)
        {
            if (!_group.Contains(key))
                _group.Add(key);
            return;
        }
        Confirm(key);
    }

    public void BeginGroup()
    {
        _groupDepth++;
        _inner.BeginGroup();
    }

    public void CommitGroup()
    {
        _inner.CommitGroup();
        if (--_groupDepth > 0)
            return;
        foreach (string key in _group)
            Confirm(key);
        _group.Clear();
    }

    private void Confirm(string key)
    {
        if (!_inner.IsPersistent)
            return;
        if (_inner.IsPending(key))
        {
            _unconfirmed.Add(key);
            return;
        }
        _unconfirmed.Remove(key);
        Line($"save! {key} {_inner.GetLong(key)}");
    }

    public bool RetryPending()
    {
        bool done = _inner.RetryPending();
        if (_unconfirmed.Count == 0)
            return done;
        foreach (string key in _unconfirmed)
        {
            if (!_inner.IsPending(key))
                Line($"save! {key} {_inner.GetLong(key)}");
        }
        _unconfirmed.RemoveWhere(key => !_inner.IsPending(key));
        return done;
    }

    public void Dispose()
    {
        // The save's own last try at closing would commit without a line; make it here instead.
        RetryPending();
        _inner.Dispose();
        _journal.Flush();
    }

    private void Line(string line)
    {
        _journal.WriteLine(line);
        _journal.Flush();
        if (_killAt > 0 && ++_lines == _killAt)
            System.Diagnostics.Process.GetCurrentProcess().Kill();
    }
}

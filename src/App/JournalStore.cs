using Calendra.Engine;

namespace Calendra.App;

/// <summary>
/// The save with a journal on standard output (<c>--journal</c>): each changed value prints
/// <c>save? key value</c> before it is handed to the save and <c>save! key value</c> once the
/// save has committed it, flushed at once. A process killed at any moment therefore leaves a
/// journal whose last <c>save!</c> per key is on disk, with at most one <c>save?</c> after it
/// that may or may not have landed. The fault tests compare the two.
/// </summary>
public sealed class JournalStore(ISaveStore inner, TextWriter journal) : ISaveStore
{
    public bool IsPersistent => inner.IsPersistent;

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public bool HasKey(string key) => inner.HasKey(key);

    public void SetInt(string key, int value)
    {
        if (inner.HasKey(key) && inner.GetInt(key) == value)
            return;
        journal.WriteLine($"save? {key} {value}");
        journal.Flush();
        inner.SetInt(key, value);
        journal.WriteLine($"save! {key} {value}");
        journal.Flush();
    }

    public void Dispose() => inner.Dispose();
}

namespace Calendra.Engine;

/// <summary>Values in a dictionary, gone when the process ends. Tests use it, and the game
/// falls back to it when the save folder cannot be written.</summary>
public sealed class MemoryStore : ISaveStore
{
    private readonly Dictionary<string, long> _values = [];

    public bool IsPersistent => false;

    /// <summary>Every value held, for checks that compare whole saves.</summary>
    public IReadOnlyDictionary<string, long> Values => _values;

    /// <summary>Set on the stand-in for a save folder that could not be used, so the player is told progress is not kept.</summary>
    public bool IsFailing { get; init; }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out long value) ? (int)Math.Clamp(value, int.MinValue, int.MaxValue) : defaultValue;
    }

    public void SetInt(string key, int value) => SetLong(key, value);

    public long GetLong(string key, long defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out long value) ? value : defaultValue;
    }

    public void SetLong(string key, long value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public bool IsPending(string key) => false;

    public bool RetryPending() => !IsFailing;

    public void Dispose() { }
}

namespace Calendra.Engine;

/// <summary>The four haptic patterns the game asks for.</summary>
public enum HapticPreset
{
    SoftImpact,
    MediumImpact,
    Success,
    Failure,
}

public interface IHaptics
{
    void Play(HapticPreset preset);
}

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

public interface IAnalytics
{
    void Initialize();

    void ProgressionEvent(ProgressionStatus status, string name);
}

/// <summary>
/// The persistent integer key-value store. A key never written reads 0. Every set is written
/// through before it returns.
/// </summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    bool HasKey(string key);

    /// <summary>A value that needs 64 bits (a time in seconds); a store of 32-bit values clamps it.</summary>
    long GetLong(string key, long defaultValue = 0) => HasKey(key) ? GetInt(key) : defaultValue;

    void SetLong(string key, long value) => SetInt(key, (int)Math.Clamp(value, int.MinValue, int.MaxValue));

    /// <summary>
    /// Opens a group of writes that reach the save together: the values written until the
    /// matching <see cref="CommitGroup"/> are all on disk or none are, so a process killed
    /// between two of them never finds half a change (money taken from one key and not yet
    /// added to the other). Reads see each value at once. Groups nest; the outermost commits.
    /// Use <see cref="StoreGroups.Group"/> to open one for a using block.
    /// </summary>
    void BeginGroup() { }

    /// <summary>Ends the group <see cref="BeginGroup"/> opened, writing its values in one transaction.</summary>
    void CommitGroup() { }
}

/// <summary>A group of writes as a using block; a struct, so opening one allocates nothing.</summary>
public readonly struct StoreGroup : IDisposable
{
    private readonly IKeyValueStore? _store;

    internal StoreGroup(IKeyValueStore store)
    {
        _store = store;
        store.BeginGroup();
    }

    public void Dispose() => _store?.CommitGroup();
}

public static class StoreGroups
{
    /// <summary><c>using (store.Group()) { ... }</c>: the writes inside reach the save together.</summary>
    public static StoreGroup Group(this IKeyValueStore store) => new(store);
}

/// <summary>
/// The calendar time of the machine, for what must outlast a run (when the game was last
/// open). The simulation never reads it; it runs on the world's clocks. Tests put a fixed one in.
/// </summary>
public interface IWallClock
{
    /// <summary>Whole seconds since 1970-01-01 UTC.</summary>
    long UnixSeconds { get; }
}

/// <summary>The machine's own clock.</summary>
public sealed class SystemWallClock : IWallClock
{
    public long UnixSeconds => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}

/// <summary>A clock that says what it is told: tests set and move it.</summary>
public sealed class FixedWallClock(long unixSeconds) : IWallClock
{
    public long UnixSeconds { get; set; } = unixSeconds;
}

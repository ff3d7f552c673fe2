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

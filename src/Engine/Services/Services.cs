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

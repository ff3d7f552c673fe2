namespace Calendra.Engine;

/// <summary>Haptics that remember every preset played, in order, for tests.</summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly List<HapticPreset> _played = [];

    public IReadOnlyList<HapticPreset> Played => _played;

    public void Play(HapticPreset preset) => _played.Add(preset);

    public void Clear() => _played.Clear();
}

/// <summary>Analytics that remember what they were told, in order, for tests.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    private readonly List<(ProgressionStatus Status, string Name)> _events = [];

    public int InitializeCount { get; private set; }

    public IReadOnlyList<(ProgressionStatus Status, string Name)> Events => _events;

    public void Initialize() => InitializeCount++;

    public void ProgressionEvent(ProgressionStatus status, string name) => _events.Add((status, name));

    public void Clear()
    {
        InitializeCount = 0;
        _events.Clear();
    }
}

/// <summary>Haptics for a machine that has none.</summary>
public sealed class NullHaptics : IHaptics
{
    public void Play(HapticPreset preset) { }
}

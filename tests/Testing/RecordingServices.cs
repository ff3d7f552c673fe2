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

/// <summary>Audio that remembers every clip played, with its loudness and pitch, in order, for tests.</summary>
public sealed class RecordingAudio : IAudio
{
    private readonly List<(SoundClip Clip, float Volume, float Pitch)> _played = [];

    public float Volume { get; set; } = 1f;

    public float MusicVolume { get; set; } = 1f;

    /// <summary>Set it to act as a real device would be heard (the game then starts its music).</summary>
    public bool IsAudible { get; set; }

    /// <summary>The loop last handed to <see cref="PlayMusic"/>.</summary>
    public SoundClip? Music { get; private set; }

    public void PlayMusic(SoundClip loop) => Music = loop;

    public IReadOnlyList<(SoundClip Clip, float Volume, float Pitch)> Played => _played;

    public void Play(SoundClip clip, float volume = 1f, float pitch = 1f) => _played.Add((clip, volume, pitch));

    /// <summary>The plays of one clip, in order.</summary>
    public List<(SoundClip Clip, float Volume, float Pitch)> Of(SoundClip clip) => _played.FindAll(p => ReferenceEquals(p.Clip, clip));

    public void Clear() => _played.Clear();
}

namespace Calendra.Engine;

/// <summary>
/// A short sound held as mono 32-bit float samples in -1..1. Sounds are made once (synthesised
/// at start-up) and played many times; playing one allocates nothing.
/// </summary>
public sealed class SoundClip(string name, float[] samples, int sampleRate)
{
    public string Name { get; } = name;

    public float[] Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    public float Seconds => SampleRate <= 0 ? 0f : Samples.Length / (float)SampleRate;
}

/// <summary>
/// Where sounds go: the window's sound device, or nowhere. Without a device every call is a
/// quiet no-op, so the game never has to ask.
/// </summary>
public interface IAudio
{
    /// <summary>Master volume, 0..1.</summary>
    float Volume { get; set; }

    /// <summary>Plays the clip once at the given loudness (0..1, times the master volume) and pitch (1 = as made).</summary>
    void Play(SoundClip clip, float volume = 1f, float pitch = 1f);

    /// <summary>Gets a clip ready so its first play costs no more than any other. Optional: Play prepares on its own.</summary>
    void Prepare(SoundClip clip) { }
}

/// <summary>Plays nothing; remembers the volume.</summary>
public sealed class NullAudio : IAudio
{
    public float Volume { get; set; } = 1f;

    public void Play(SoundClip clip, float volume = 1f, float pitch = 1f) { }
}

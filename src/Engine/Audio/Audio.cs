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
    /// <summary>The effects' gain, 0..1 (what a volume setting gives after its curve); the music has its own.</summary>
    float Volume { get; set; }

    /// <summary>The music's gain, 0 and up; changes glide, so setting it every frame is fine.</summary>
    float MusicVolume { get; set; }

    /// <summary>
    /// Whether anything can be heard. Without a device this is false, so a caller can skip
    /// making what would only be thrown away (the music takes a while to render).
    /// </summary>
    bool IsAudible => false;

    /// <summary>Plays the clip round and round at <see cref="MusicVolume"/>, replacing any music playing.</summary>
    void PlayMusic(SoundClip loop) { }

    /// <summary>Plays the clip once at the given loudness (0..1, times the master volume) and pitch (1 = as made).</summary>
    void Play(SoundClip clip, float volume = 1f, float pitch = 1f);

    /// <summary>Gets a clip ready so its first play costs no more than any other. Optional: Play prepares on its own.</summary>
    void Prepare(SoundClip clip) { }
}

/// <summary>Plays nothing; remembers the volumes.</summary>
public sealed class NullAudio : IAudio
{
    public float Volume { get; set; } = 1f;

    public float MusicVolume { get; set; } = 1f;

    public void Play(SoundClip clip, float volume = 1f, float pitch = 1f) { }
}

/// <summary>
/// A volume setting's 0..1 as a gain that sounds even: each step of the slider is the same
/// number of decibels (a linear slider would change next to nothing at the top and far too much
/// at the bottom), 0 is silence and 1 is full.
/// </summary>
public static class VolumeCurve
{
    /// <summary>How many dB below full the smallest setting above zero sits.</summary>
    public const float RangeDb = 40f;

    public static float Gain(float setting)
    {
        if (!(setting > 0f))
            return 0f;
        return setting >= 1f ? 1f : MathF.Pow(10f, -RangeDb * (1f - setting) / 20f);
    }
}

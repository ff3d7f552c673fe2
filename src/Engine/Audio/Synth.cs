namespace Calendra.Engine;

/// <summary>The shapes an oscillator can make. Noise is white, drawn from the builder's seeded random.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    Noise,
}

/// <summary>
/// How a note's loudness moves over its length: rises over Attack, falls over Decay to the
/// Sustain level, holds, and falls to silence over the last Release seconds. Linear segments,
/// or exponential ones (a struck or plucked sound: a quick fall with a long soft tail). An
/// exponential decay has 1% of its height left after Decay seconds.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release, bool Exponential = false)
{
    // ln(100): an exponential segment keeps 1% of its height at its nominal end.
    private const float ExpRate = 4.6051702f;

    /// <summary>Full level for the whole note, with just enough ramp at both ends not to click.</summary>
    public static Envelope Flat => new(0.003f, 0f, 1f, 0.005f);

    /// <summary>A struck sound: a short attack, then an exponential fall that never holds.</summary>
    public static Envelope Pluck(float attack, float decay) => new(attack, decay, 0f, 0f, true);

    /// <summary>Loudness 0..1 at t seconds into a note of the given length; 0 outside it.</summary>
    public float Level(float t, float length)
    {
        if (!(t >= 0f) || !(t < length))
            return 0f;
        float releaseStart = MathF.Max(length - Release, 0f);
        if (t < releaseStart || Release <= 0f)
            return Held(t);
        float held = Held(releaseStart);
        float v = (t - releaseStart) / Release;
        if (!Exponential)
            return held * (1f - v);
        // Bent so it reaches exactly zero at the end instead of 1%.
        return held * (MathF.Exp(-ExpRate * v) - v * 0.01f);
    }

    private float Held(float t)
    {
        if (t < Attack)
            return t / Attack;
        float u = t - Attack;
        if (Decay <= 0f)
            return Sustain;
        if (Exponential)
            return Sustain + (1f - Sustain) * MathF.Exp(-ExpRate * u / Decay);
        return u < Decay ? 1f + (Sustain - 1f) * (u / Decay) : Sustain;
    }
}

/// <summary>
/// One note for <see cref="SoundBuilder.Add"/>: an oscillator, an optional pitch sweep, an
/// envelope and optional one-pole filters. Made at start-up; vary one with <c>with</c>.
/// </summary>
public sealed record Tone
{
    public Waveform Wave { get; init; } = Waveform.Sine;

    /// <summary>Hz at the start of the note.</summary>
    public float Frequency { get; init; } = 440f;

    /// <summary>Hz the pitch sweeps to (exponentially, so it sounds even); 0 keeps Frequency.</summary>
    public float EndFrequency { get; init; }

    /// <summary>How long the sweep takes; 0 sweeps over the whole note. The pitch holds after it.</summary>
    public float SweepSeconds { get; init; }

    public float Seconds { get; init; } = 0.2f;

    /// <summary>Peak amplitude before the mix is normalised.</summary>
    public float Volume { get; init; } = 0.5f;

    public Envelope Envelope { get; init; } = Envelope.Flat;

    /// <summary>The square wave's high share of each period, 0..1.</summary>
    public float Duty { get; init; } = 0.5f;

    /// <summary>One-pole low-pass corner in Hz; 0 is off.</summary>
    public float LowPass { get; init; }

    /// <summary>Where the low-pass corner ends up (swept exponentially); 0 keeps LowPass.</summary>
    public float LowPassEnd { get; init; }

    /// <summary>One-pole high-pass corner in Hz; 0 is off.</summary>
    public float HighPass { get; init; }

    /// <summary>Sine vibrato: depth in semitones and rate in Hz. Depth 0 is off.</summary>
    public float VibratoDepth { get; init; }

    public float VibratoRate { get; init; } = 5f;

    /// <summary>The same note moved by a number of semitones (the sweep's end moves with it).</summary>
    public Tone Transposed(float semitones)
    {
        float k = Synth.Ratio(semitones);
        return this with { Frequency = Frequency * k, EndFrequency = EndFrequency * k };
    }
}

/// <summary>Pitch arithmetic and the oscillators, one sample at a time.</summary>
public static class Synth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>The frequency ratio of an interval: 12 semitones double it.</summary>
    public static float Ratio(float semitones) => MathF.Pow(2f, semitones / 12f);

    /// <summary>Hz of a MIDI note number (69 = A4 = 440 Hz, 60 = middle C).</summary>
    public static float Note(int midi) => 440f * Ratio(midi - 69);

    /// <summary>
    /// One sample of a waveform at phase 0..1. <paramref name="step"/> is the phase advance per
    /// sample (frequency / rate): the square and the saw smooth their jumps over it (polyBLEP),
    /// which keeps them from buzzing with aliases at high pitches.
    /// </summary>
    public static float Oscillate(Waveform wave, double phase, double step, float duty, GameRandom random)
    {
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin((float)(phase * Math.Tau));
            case Waveform.Triangle:
            {
                float p = (float)phase;
                return p < 0.25f ? 4f * p : p < 0.75f ? 2f - 4f * p : 4f * p - 4f;
            }
            case Waveform.Square:
            {
                double d = Math.Clamp(duty, 0.01f, 0.99f);
                double s = phase < d ? 1.0 : -1.0;
                s += PolyBlep(phase, step);
                double falling = phase - d;
                if (falling < 0)
                    falling += 1.0;
                s -= PolyBlep(falling, step);
                return (float)s;
            }
            case Waveform.Saw:
                return (float)(2.0 * phase - 1.0 - PolyBlep(phase, step));
            case Waveform.Noise:
                return random.Value * 2f - 1f;
            default:
                return 0f;
        }
    }

    /// <summary>The correction that rounds off a unit step at phase 0 over one sample either side.</summary>
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0)
            return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0;
    }
}

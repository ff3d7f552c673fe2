namespace Calendra.Engine;

/// <summary>
/// Renders a sound in code: notes are mixed into a growing mono buffer at their start times,
/// then the whole mix can be filtered, echoed, normalised and limited before it becomes a
/// <see cref="SoundClip"/>. Noise comes from the builder's own seeded random, so the same
/// calls give the same samples on every machine. Meant for start-up, not for a frame: it
/// allocates freely.
/// </summary>
public sealed class SoundBuilder
{
    private readonly GameRandom _random;
    private float[] _buffer = new float[1024];
    private int _length;

    public SoundBuilder(int sampleRate = Synth.DefaultSampleRate, ulong seed = 1)
    {
        if (sampleRate < 1000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "a sample rate below 1000 Hz cannot hold a sound");
        SampleRate = sampleRate;
        _random = new GameRandom(seed);
    }

    public int SampleRate { get; }

    /// <summary>The mix's length so far.</summary>
    public float Seconds => _length / (float)SampleRate;

    /// <summary>The mix so far.</summary>
    public ReadOnlySpan<float> Samples => _buffer.AsSpan(0, _length);

    /// <summary>Mixes one note in, starting at the given time (seconds from the start of the sound).</summary>
    public SoundBuilder Add(Tone tone, float at = 0f)
    {
        ArgumentNullException.ThrowIfNull(tone);
        int start = ToSamples(MathF.Max(at, 0f));
        int count = ToSamples(MathF.Max(tone.Seconds, 0f));
        if (count == 0)
            return this;
        Reserve(start + count);

        float rate = SampleRate;
        float length = count / rate;
        float f0 = MathF.Max(tone.Frequency, 0f);
        float f1 = tone.EndFrequency > 0f ? tone.EndFrequency : f0;
        int sweepSamples = tone.SweepSeconds > 0f ? Math.Clamp(ToSamples(tone.SweepSeconds), 1, count) : count;
        // Exponential sweeps as a constant factor per sample: even in pitch, and cheap.
        double sweepFactor = f0 > 0f && f1 > 0f && f1 != f0 ? Math.Pow(f1 / (double)f0, 1.0 / sweepSamples) : 1.0;
        float c0 = tone.LowPass, c1 = tone.LowPassEnd > 0f ? tone.LowPassEnd : tone.LowPass;
        double cornerFactor = c0 > 0f && c1 != c0 ? Math.Pow(c1 / (double)c0, 1.0 / count) : 1.0;
        float lowGain = c0 > 0f ? LowPassGain(c0) : 0f;
        float hpKeep = tone.HighPass > 0f ? HighPassKeep(tone.HighPass) : 0f;
        // The last few milliseconds always fade, so a note cut off mid-swing does not click.
        int tail = Math.Min(count, ToSamples(0.003f));

        double phase = 0, frequency = f0, corner = c0;
        float lowState = 0f, highIn = 0f, highOut = 0f;
        var span = _buffer.AsSpan(start, count);
        for (int i = 0; i < count; i++)
        {
            float t = i / rate;
            double f = frequency;
            if (i < sweepSamples)
                frequency *= sweepFactor;
            if (tone.VibratoDepth != 0f)
                f *= Synth.Ratio(tone.VibratoDepth * MathF.Sin(MathF.Tau * tone.VibratoRate * t));
            double step = f / rate;
            float s = Synth.Oscillate(tone.Wave, phase, step, tone.Duty, _random);
            phase += step;
            phase -= Math.Floor(phase);

            if (c0 > 0f)
            {
                if (cornerFactor != 1.0)
                {
                    lowGain = LowPassGain((float)corner);
                    corner *= cornerFactor;
                }
                lowState += lowGain * (s - lowState);
                s = lowState;
            }
            if (hpKeep > 0f)
            {
                highOut = hpKeep * (highOut + s - highIn);
                highIn = s;
                s = highOut;
            }
            float gain = tone.Volume * tone.Envelope.Level(t, length);
            if (i >= count - tail)
                gain *= (count - i) / (float)(tail + 1);
            span[i] += s * gain;
        }
        return this;
    }

    /// <summary>The same note at each frequency in turn, one every <paramref name="step"/> seconds from <paramref name="start"/>.</summary>
    public SoundBuilder Notes(Tone tone, float start, float step, params ReadOnlySpan<float> frequencies)
    {
        ArgumentNullException.ThrowIfNull(tone);
        for (int i = 0; i < frequencies.Length; i++)
        {
            float k = tone.Frequency > 0f ? frequencies[i] / tone.Frequency : 1f;
            Add(tone with { Frequency = frequencies[i], EndFrequency = tone.EndFrequency * k }, start + i * step);
        }
        return this;
    }

    /// <summary>Makes the sound at least this long (silence at the end).</summary>
    public SoundBuilder Pad(float seconds)
    {
        Reserve(ToSamples(seconds));
        return this;
    }

    /// <summary>A one-pole low pass over the whole mix: softens everything above the corner, 6 dB per octave.</summary>
    public SoundBuilder LowPass(float cornerHz)
    {
        if (!(cornerHz > 0f))
            return this;
        float g = LowPassGain(cornerHz), y = 0f;
        var span = _buffer.AsSpan(0, _length);
        for (int i = 0; i < span.Length; i++)
            span[i] = y += g * (span[i] - y);
        return this;
    }

    /// <summary>A one-pole high pass over the whole mix: thins out everything below the corner and removes any offset.</summary>
    public SoundBuilder HighPass(float cornerHz)
    {
        if (!(cornerHz > 0f))
            return this;
        float keep = HighPassKeep(cornerHz), x = 0f, y = 0f;
        var span = _buffer.AsSpan(0, _length);
        for (int i = 0; i < span.Length; i++)
        {
            y = keep * (y + span[i] - x);
            x = span[i];
            span[i] = y;
        }
        return this;
    }

    /// <summary>
    /// Repeats of the dry mix, each <paramref name="delay"/> seconds after the last and
    /// <paramref name="decay"/> times as loud: a small room around a dry sound. The sound grows
    /// by the echoes' length.
    /// </summary>
    public SoundBuilder Echo(float delay, float decay, int repeats)
    {
        int shift = ToSamples(delay);
        if (shift <= 0 || repeats <= 0 || _length == 0)
            return this;
        int dry = _length;
        var copy = _buffer.AsSpan(0, dry).ToArray();
        Reserve(dry + shift * repeats);
        float gain = 1f;
        for (int r = 1; r <= repeats; r++)
        {
            gain *= decay;
            var target = _buffer.AsSpan(shift * r, dry);
            for (int i = 0; i < dry; i++)
                target[i] += copy[i] * gain;
        }
        return this;
    }

    public SoundBuilder Gain(float gain)
    {
        var span = _buffer.AsSpan(0, _length);
        for (int i = 0; i < span.Length; i++)
            span[i] *= gain;
        return this;
    }

    /// <summary>Scales the mix so its loudest sample is exactly <paramref name="peak"/>. Silence stays silent.</summary>
    public SoundBuilder Normalize(float peak = 0.9f)
    {
        float max = Peak(Samples);
        return max > 0f ? Gain(Math.Clamp(peak, 0f, 1f) / max) : this;
    }

    /// <summary>
    /// A soft limiter: samples below half the ceiling pass untouched, louder ones bend smoothly
    /// toward the ceiling and never reach it, so a dense mix is squeezed rather than clipped.
    /// </summary>
    public SoundBuilder Limit(float ceiling = 0.95f)
    {
        float c = Math.Clamp(ceiling, 0.01f, 1f), knee = c * 0.5f, room = c - knee;
        var span = _buffer.AsSpan(0, _length);
        for (int i = 0; i < span.Length; i++)
        {
            float a = MathF.Abs(span[i]);
            if (a > knee)
                span[i] = MathF.CopySign(knee + room * MathF.Tanh((a - knee) / room), span[i]);
        }
        return this;
    }

    /// <summary>
    /// Cuts the quiet tail: everything after the last sample louder than the threshold, keeping
    /// a few milliseconds that fade to zero so the cut cannot click.
    /// </summary>
    public SoundBuilder TrimEnd(float threshold = 0.001f)
    {
        int last = _length - 1;
        while (last >= 0 && MathF.Abs(_buffer[last]) <= threshold)
            last--;
        int keep = Math.Min(_length, last + 1 + ToSamples(0.005f));
        int fade = keep - (last + 1);
        for (int i = 0; i < fade; i++)
            _buffer[last + 1 + i] *= 1f - (i + 1) / (float)(fade + 1);
        Array.Clear(_buffer, keep, _length - keep);
        _length = keep;
        return this;
    }

    /// <summary>The finished clip. Whatever came before, every sample is a number within -1..1.</summary>
    public SoundClip Build(string name)
    {
        var samples = new float[_length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = _buffer[i];
            samples[i] = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
        }
        return new SoundClip(name, samples, SampleRate);
    }

    /// <summary>The largest absolute sample.</summary>
    public static float Peak(ReadOnlySpan<float> samples)
    {
        float max = 0f;
        foreach (float s in samples)
            max = MathF.Max(max, MathF.Abs(s));
        return max;
    }

    /// <summary>Root mean square: the average loudness.</summary>
    public static float Rms(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty)
            return 0f;
        double sum = 0;
        foreach (float s in samples)
            sum += s * (double)s;
        return (float)Math.Sqrt(sum / samples.Length);
    }

    private int ToSamples(float seconds) => seconds > 0f ? (int)MathF.Round(seconds * SampleRate) : 0;

    private float LowPassGain(float cornerHz) => 1f - MathF.Exp(-MathF.Tau * MathF.Min(cornerHz, SampleRate * 0.49f) / SampleRate);

    private float HighPassKeep(float cornerHz)
    {
        float rc = 1f / (MathF.Tau * cornerHz), dt = 1f / SampleRate;
        return rc / (rc + dt);
    }

    private void Reserve(int length)
    {
        if (length <= _length)
            return;
        if (length > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(length, _buffer.Length * 2));
        _length = length;
    }
}

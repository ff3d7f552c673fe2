namespace Calendra.Engine;

/// <summary>
/// Mixes clips into one buffer as a sound device plays them: each at its start time, volume
/// and pitch (a pitch above 1 plays the samples faster, so the sound is shorter too, read
/// with linear interpolation). For measuring what players hear, offline; it allocates.
/// </summary>
public sealed class SoundMix(int sampleRate = Synth.DefaultSampleRate)
{
    private float[] _buffer = new float[1024];
    private int _length;

    public int SampleRate { get; } = sampleRate;

    public ReadOnlySpan<float> Samples => _buffer.AsSpan(0, _length);

    public float[] ToArray() => Samples.ToArray();

    public SoundMix Add(SoundClip clip, float at, float volume = 1f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var src = clip.Samples;
        if (src.Length == 0 || !(pitch > 0f))
            return this;
        double step = pitch * clip.SampleRate / (double)SampleRate;
        int count = (int)Math.Ceiling((src.Length - 1) / step);
        int start = (int)MathF.Round(MathF.Max(at, 0f) * SampleRate);
        Reserve(start + count);
        for (int i = 0; i < count; i++)
        {
            double p = i * step;
            int j = (int)p;
            float f = (float)(p - j);
            float s = j + 1 < src.Length ? src[j] + (src[j + 1] - src[j]) * f : src[j];
            _buffer[start + i] += s * volume;
        }
        return this;
    }

    /// <summary>A clip played round and round from the start, at a gain, for the given length (the mix grows to it if shorter).</summary>
    public SoundMix AddLoop(SoundClip loop, float gain, float seconds)
    {
        ArgumentNullException.ThrowIfNull(loop);
        Reserve((int)MathF.Round(seconds * SampleRate));
        var src = loop.Samples;
        if (src.Length == 0)
            return this;
        int count = Math.Min(_length, (int)MathF.Round(seconds * SampleRate));
        double step = loop.SampleRate / (double)SampleRate;
        for (int i = 0; i < count; i++)
        {
            double p = i * step % src.Length;
            int j = (int)p;
            float f = (float)(p - j);
            float a = src[j], b = src[(j + 1) % src.Length];
            _buffer[i] += (a + (b - a) * f) * gain;
        }
        return this;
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

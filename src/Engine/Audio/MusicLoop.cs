namespace Calendra.Engine;

/// <summary>
/// A clip played round and round at a gain that can change at any time: the device's thread
/// reads samples while the game's thread sets <see cref="Gain"/>. The gain glides to its
/// target over about 20 ms so a change never clicks, and the read position wraps from the
/// last sample straight to the first, so a clip made to loop plays without a seam. Reading
/// allocates nothing.
/// </summary>
public sealed class MusicLoop
{
    private readonly float[] _samples;
    private readonly float _glide;
    private float _target, _gain;
    private int _position;

    public MusicLoop(SoundClip clip, float gain = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Clip = clip;
        _samples = clip.Samples;
        _glide = 1f - MathF.Exp(-1f / (0.02f * Math.Max(clip.SampleRate, 1)));
        _target = _gain = Sanitize(gain);
    }

    public SoundClip Clip { get; }

    /// <summary>The gain the loop glides to, 0 and up.</summary>
    public float Gain
    {
        get => Volatile.Read(ref _target);
        set => Volatile.Write(ref _target, Sanitize(value));
    }

    /// <summary>The gain being applied right now (it trails <see cref="Gain"/> by the glide).</summary>
    public float CurrentGain => _gain;

    /// <summary>Where the next read starts, in samples from the start of the clip.</summary>
    public int Position => _position;

    /// <summary>Fills the span with the next samples of the loop (mono).</summary>
    public void Read(Span<float> output)
    {
        if (_samples.Length == 0)
        {
            output.Clear();
            return;
        }
        float target = Volatile.Read(ref _target);
        for (int i = 0; i < output.Length; i++)
        {
            _gain += (target - _gain) * _glide;
            output[i] = _samples[_position] * _gain;
            if (++_position == _samples.Length)
                _position = 0;
        }
    }

    private static float Sanitize(float gain) => float.IsFinite(gain) ? Math.Max(gain, 0f) : 0f;
}

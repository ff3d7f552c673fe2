namespace Calendra.Engine;

/// <summary>
/// The last stage of the mix: a fixed gain that lifts the whole mix, then a peak limiter that
/// holds every sample under the ceiling. Attack is instant (the gain drops to exactly what the
/// loudest channel of a frame allows), so nothing passes the ceiling; release is a slow
/// exponential return, so a loud moment ducks the mix smoothly instead of pumping. Runs on the
/// sound device's own thread; processing allocates nothing.
/// </summary>
public sealed class MasterLimiter
{
    private readonly float _release;
    private float _gain = 1f;

    public MasterLimiter(int sampleRate, float gainDb = 0f, float ceilingDb = -1f, float releaseSeconds = 0.15f)
    {
        MakeUp = Loudness.Gain(gainDb);
        Ceiling = Loudness.Gain(Math.Min(ceilingDb, 0f));
        _release = 1f - MathF.Exp(-1f / (MathF.Max(releaseSeconds, 0.001f) * Math.Max(sampleRate, 1)));
    }

    /// <summary>The linear gain before the limiter.</summary>
    public float MakeUp { get; }

    /// <summary>The largest magnitude that leaves the limiter.</summary>
    public float Ceiling { get; }

    /// <summary>The limiter's own gain now: 1 when nothing is being held down.</summary>
    public float Reduction => _gain;

    /// <summary>Processes interleaved frames in place.</summary>
    public void Process(Span<float> interleaved, int channels)
    {
        channels = Math.Max(channels, 1);
        for (int at = 0; at + channels <= interleaved.Length; at += channels)
        {
            var frame = interleaved.Slice(at, channels);
            float peak = 0f;
            for (int c = 0; c < channels; c++)
            {
                float s = frame[c];
                // A broken voice must not poison the limiter's state.
                if (!float.IsFinite(s))
                    frame[c] = s = 0f;
                peak = MathF.Max(peak, MathF.Abs(s * MakeUp));
            }
            float allowed = peak > Ceiling ? Ceiling / peak : 1f;
            _gain = allowed < _gain ? allowed : _gain + (allowed - _gain) * _release;
            float g = MakeUp * _gain;
            for (int c = 0; c < channels; c++)
                frame[c] = Math.Clamp(frame[c] * g, -Ceiling, Ceiling);
        }
    }
}

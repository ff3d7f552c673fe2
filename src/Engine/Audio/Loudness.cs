namespace Calendra.Engine;

/// <summary>
/// Loudness as ears judge it, for checking a mix without listening: K-weighted power (a
/// gentle treble lift and a cut of the deep bass) in LUFS, over a sliding window or gated
/// over a whole run. Mono: the one channel counts once. Meant for tests, tools and start-up
/// level setting, not for a frame: it allocates.
/// </summary>
public static class Loudness
{
    /// <summary>What silence measures: lower than anything a clip can be.</summary>
    public const float Silence = -120f;

    /// <summary>The samples through the K-weighting filters (a high shelf, then a low cut).</summary>
    public static float[] KWeighted(ReadOnlySpan<float> samples, int sampleRate)
    {
        var shelf = Biquad.HighShelfK(sampleRate);
        var lowCut = Biquad.LowCutK(sampleRate);
        var y = new float[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            y[i] = lowCut.Next(shelf.Next(samples[i]));
        return y;
    }

    /// <summary>LUFS of the loudest window (100 ms by default) anywhere in the sound, in steps of a millisecond.</summary>
    public static float MaxShortTerm(ReadOnlySpan<float> samples, int sampleRate, float windowSeconds = 0.1f)
    {
        var k = KWeighted(samples, sampleRate);
        int window = Math.Max(1, (int)MathF.Round(windowSeconds * sampleRate));
        int hop = Math.Max(1, sampleRate / 1000);
        var sums = PrefixSquares(k);
        double best = 0;
        if (k.Length <= window)
            best = sums[^1] / window;
        for (int start = 0; start + window <= k.Length; start += hop)
            best = Math.Max(best, (sums[start + window] - sums[start]) / window);
        return ToLufs(best);
    }

    /// <summary>
    /// Gated loudness of a whole run: 400 ms blocks every 100 ms, dropping blocks below -70 LUFS
    /// and then those 10 LU under the average of the rest, so pauses do not pull it down.
    /// </summary>
    public static float Integrated(ReadOnlySpan<float> samples, int sampleRate)
    {
        var k = KWeighted(samples, sampleRate);
        var sums = PrefixSquares(k);
        int block = (int)(0.4f * sampleRate), hop = block / 4;
        var powers = new List<double>();
        for (int start = 0; start + block <= k.Length; start += hop)
            powers.Add((sums[start + block] - sums[start]) / block);
        double absolute = FromLufs(-70f);
        double Mean(double floor)
        {
            double sum = 0;
            int n = 0;
            foreach (double p in powers)
            {
                if (p > floor)
                {
                    sum += p;
                    n++;
                }
            }
            return n == 0 ? 0 : sum / n;
        }
        double first = Mean(absolute);
        if (first <= 0)
            return Silence;
        return ToLufs(Mean(Math.Max(absolute, first * Math.Pow(10, -1.0))));
    }

    /// <summary>How many dB of the sound's power a small speaker's low cut takes away (a two-pole high pass at the corner).</summary>
    public static float HighPassLoss(ReadOnlySpan<float> samples, int sampleRate, float cornerHz = 300f)
    {
        var cut = Biquad.HighPass(sampleRate, cornerHz);
        double before = 0, after = 0;
        foreach (float s in samples)
        {
            float y = cut.Next(s);
            before += s * (double)s;
            after += y * (double)y;
        }
        if (before <= 0)
            return 0f;
        return after <= 0 ? float.PositiveInfinity : (float)(10 * Math.Log10(before / after));
    }

    /// <summary>
    /// How much the loudness wobbles inside struck sounds, in dB: after each strike a struck
    /// sound dies away evenly (a straight line in decibels), and two close pitches beating
    /// against each other ripple around that line. For each stretch from a strike to the next,
    /// the level every millisecond from its loudest moment down to 30 dB under it, less the
    /// straight line that fits it best; the wobble is the spread of what is left, worst
    /// stretch counting.
    /// </summary>
    public static float Wobble(ReadOnlySpan<float> samples, int sampleRate, ReadOnlySpan<float> strikes)
    {
        // 4 ms windows a millisecond apart: long enough to hold several cycles of a high note
        // (a window of part of a cycle ripples by itself), short enough to follow a beat of
        // 80 Hz.
        int hop = Math.Max(1, sampleRate / 1000), frame = 4 * hop;
        float worst = 0f;
        var levels = new List<double>();
        for (int k = 0; k < strikes.Length; k++)
        {
            int from = Math.Max(0, (int)(strikes[k] * sampleRate));
            int to = k + 1 < strikes.Length ? (int)(strikes[k + 1] * sampleRate) : samples.Length;
            to = Math.Min(to, samples.Length);
            levels.Clear();
            int top = 0;
            for (int f = from; f + frame <= to; f += hop)
            {
                levels.Add(10 * Math.Log10(SumSquares(samples.Slice(f, frame)) / frame + 1e-20));
                if (levels[^1] > levels[top])
                    top = levels.Count - 1;
            }
            int end = top;
            while (end + 1 < levels.Count && levels[end + 1] > levels[top] - 30)
                end++;
            // From one window after the loudest, so no window holds any of the strike's rise.
            top += frame / hop;
            int n = end - top + 1;
            if (n < 3)
                continue;
            double mx = (n - 1) / 2.0, my = 0, sxy = 0, sxx = 0;
            for (int i = 0; i < n; i++)
                my += levels[top + i] / n;
            for (int i = 0; i < n; i++)
            {
                sxy += (i - mx) * (levels[top + i] - my);
                sxx += (i - mx) * (i - mx);
            }
            double slope = sxy / sxx, low = double.MaxValue, high = double.MinValue;
            for (int i = 0; i < n; i++)
            {
                double rest = levels[top + i] - (my + slope * (i - mx));
                low = Math.Min(low, rest);
                high = Math.Max(high, rest);
            }
            worst = MathF.Max(worst, (float)(high - low));
        }
        return worst;
    }

    /// <summary>Decibels of a gain (20 log10).</summary>
    public static float Db(float gain) => gain > 0f ? 20f * MathF.Log10(gain) : Silence;

    /// <summary>The gain of a number of decibels.</summary>
    public static float Gain(float db) => MathF.Pow(10f, db / 20f);

    private static float ToLufs(double power) => power > 0 ? (float)(-0.691 + 10 * Math.Log10(power)) : Silence;

    private static double FromLufs(float lufs) => Math.Pow(10, (lufs + 0.691) / 10);

    private static double SumSquares(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float s in x)
            sum += s * (double)s;
        return sum;
    }

    private static double[] PrefixSquares(float[] x)
    {
        var sums = new double[x.Length + 1];
        for (int i = 0; i < x.Length; i++)
            sums[i + 1] = sums[i] + x[i] * (double)x[i];
        return sums;
    }

    /// <summary>A second-order filter section, direct form I in doubles.</summary>
    private struct Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        public float Next(float x)
        {
            double y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return (float)y;
        }

        // The K-weighting's two stages, worked out for any rate from their analogue corners.
        public static Biquad HighShelfK(int rate)
        {
            const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
            double k = Math.Tan(Math.PI * f0 / rate), vh = Math.Pow(10, gainDb / 20), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q + k * k;
            return new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
                2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }

        public static Biquad LowCutK(int rate)
        {
            const double f0 = 38.13547087602444, q = 0.5003270373238773;
            double k = Math.Tan(Math.PI * f0 / rate), a0 = 1 + k / q + k * k;
            return new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }

        public static Biquad HighPass(int rate, double corner)
        {
            double w = 2 * Math.PI * corner / rate, alpha = Math.Sin(w) / (2 * Math.Sqrt(0.5)), cos = Math.Cos(w);
            double a0 = 1 + alpha;
            return new Biquad((1 + cos) / 2 / a0, -(1 + cos) / a0, (1 + cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
        }
    }
}

/*
 * Checks the sound synthesizer by measuring what it renders: zero crossings stand for pitch, peak
 * and RMS for level, and buffer lengths for time. Most tests describe a Tone, add it to a
 * SoundBuilder, and measure either the builder's running mix or the finished clip. Builder calls
 * such as filters, echo and trimming change that mix in place, so their order matters and tests
 * that need a clean mix make a new builder. Envelopes are sampled directly, and the WAV encoder is
 * checked byte by byte at its header offsets.
 */
using System.Buffers.Binary;

namespace Calendra.Engine.Tests.Audio;

public class SynthTests
{
    private const int Rate = 44100;

    /// <summary>
    /// A sine crosses zero twice per period, so the frequency is the count divided by twice the
    /// seconds. An exact zero counts as positive, so silence gives 0, as do spans of fewer than two
    /// samples.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<float> x)
    {
        int n = 0;
        for (int i = 1; i < x.Length; i++)
            if (x[i - 1] < 0f != x[i] < 0f)
                n++;
        return n;
    }

    private static SoundClip Render(Tone tone, ulong seed = 1) => new SoundBuilder(Rate, seed).Add(tone).Build("t");

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    public void Oscillators_RunAtTheirFrequency_AtTheirVolume(Waveform wave)
    {
        var clip = Render(new Tone { Wave = wave, Frequency = 441f, Seconds = 0.2f, Volume = 0.5f });

        Assert.Equal(Rate / 5, clip.Samples.Length);
        // Two sign changes per period: 441 Hz over 0.2 s is 88.2 periods.
        Assert.InRange(ZeroCrossings(clip.Samples), 174, 178);
        // The upper bound lets a waveform overshoot its volume by about a tenth.
        Assert.InRange(SoundBuilder.Peak(clip.Samples), 0.45f, 0.56f);
    }

    [Fact]
    public void PitchSweep_MovesExponentially_AndHoldsAfterItsTime()
    {
        var up = Render(new Tone { Frequency = 200f, EndFrequency = 800f, Seconds = 0.4f });
        // The average pitch of an exponential octave is its start divided by ln 2: 289 Hz and 577
        // Hz, or about 115 and 231 crossings per half. A linear sweep would average 350 and 650
        // Hz, giving 140 and 260, and miss both ranges.
        var half = Rate / 5;
        int early = ZeroCrossings(up.Samples.AsSpan(0, half)), late = ZeroCrossings(up.Samples.AsSpan(half));
        // An exponential sweep spends each half on one octave: about 2 x (200..400) and 2 x (400..800) per 0.2 s.
        Assert.InRange(early, 105, 125);
        Assert.InRange(late, 220, 240);

        var quick = Render(new Tone { Frequency = 200f, EndFrequency = 800f, SweepSeconds = 0.1f, Seconds = 0.4f });
        // The sweep ended at 0.1 s, so the second half is a steady 800 Hz: 2 x 800 x 0.2 = 320
        // crossings.
        Assert.InRange(ZeroCrossings(quick.Samples.AsSpan(half)), 318, 322);
    }

    /// <summary>
    /// For a 1 s note: 0.05 is halfway up the attack (0.5), 0.15 halfway from 1 down to the sustain
    /// of 0.5 (0.75), and 0.9 halfway through the release (0.25). The release lies inside the
    /// note's length, from 0.8 to 1.0, and does not follow it.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.15f, 0.75f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.9f, 0.25f)]
    [InlineData(1.0f, 0f)]
    public void LinearEnvelope_RisesFallsHoldsAndReleases(float t, float expected)
    {
        var adsr = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(expected, adsr.Level(t, 1f), 4);
    }

    [Fact]
    public void ExponentialEnvelope_FallsFastThenSlowly_AndItsReleaseEndsAtZero()
    {
        // The decay ends at 0.01 + 0.2 = 0.21 s at a hundredth of the peak. Halfway there, an
        // exponential is at the square root of 0.01, which is 0.1.
        var pluck = Envelope.Pluck(0.01f, 0.2f);
        Assert.Equal(1f, pluck.Level(0.01f, 1f), 3);
        Assert.Equal(0.01f, pluck.Level(0.21f, 1f), 3);
        // Halfway through the decay a linear fall would be at 0.5; an exponential one is at 0.1.
        Assert.Equal(0.1f, pluck.Level(0.11f, 1f), 2);

        var held = new Envelope(0f, 0f, 0.8f, 0.3f, Exponential: true);
        Assert.Equal(0.8f, held.Level(0.7f, 1f), 3);
        // Halfway through the release, which starts at 0.7, a linear fall would still be at 0.4;
        // the exponential one must be below 0.16.
        Assert.True(held.Level(0.85f, 1f) < 0.8f * 0.2f);
        // A pure exponential never reaches zero, so the release must be brought down to it, or the
        // note would end with a click.
        Assert.True(held.Level(0.9999f, 1f) is >= 0f and < 0.001f);
    }

    /// <summary>
    /// A one-pole filter keeps 1 / sqrt(1 + r * r), where r is how far the tone lies on the wrong
    /// side of the corner. For the 500 Hz low-pass that is about 0.98 at 100 Hz and 0.08 at 6000
    /// Hz; for the 1000 Hz high-pass, about 0.1 and 0.99.
    /// </summary>
    [Theory]
    [InlineData(false, 100f, 0.85f, 1.01f)]
    [InlineData(false, 6000f, 0f, 0.15f)]
    [InlineData(true, 100f, 0f, 0.25f)]
    [InlineData(true, 6000f, 0.9f, 1.01f)]
    public void OnePoleFilters_KeepOneSideOfTheCornerAndCutTheOther(bool highPass, float frequency, float minKept, float maxKept)
    {
        var dry = new Tone { Frequency = frequency, Seconds = 0.3f };
        // Dividing by the unfiltered level cancels the tone's volume and envelope, leaving only
        // what the filter does.
        float before = SoundBuilder.Rms(Render(dry).Samples);

        var whole = new SoundBuilder(Rate).Add(dry);
        if (highPass)
            whole.HighPass(1000f);
        else
            whole.LowPass(500f);
        // The same filter set on the tone itself must act like the one run over the whole mix.
        var perTone = Render(highPass ? dry with { HighPass = 1000f } : dry with { LowPass = 500f });

        Assert.InRange(SoundBuilder.Rms(whole.Samples) / before, minKept, maxKept);
        Assert.InRange(SoundBuilder.Rms(perTone.Samples) / before, minKept, maxKept);
    }

    [Fact]
    public void Noise_IsTheSameForTheSameSeed_AndDiffersForAnother()
    {
        var noise = new Tone { Wave = Waveform.Noise, Seconds = 0.1f, Volume = 1f };
        var a = Render(noise, seed: 5).Samples;
        Assert.Equal(a, Render(noise, seed: 5).Samples);
        Assert.NotEqual(a, Render(noise, seed: 6).Samples);
        // Values spread evenly over -1 to 1 have an RMS of 1 / sqrt(3), about 0.577.
        Assert.InRange(SoundBuilder.Rms(a), 0.5f, 0.65f);

        // A low-passed sweep of noise (a swish) brightens toward its end.
        var swish = Render(noise with { Seconds = 0.4f, LowPass = 300f, LowPassEnd = 6000f, Envelope = Envelope.Flat }).Samples;
        // First and last quarters are equally long, so their crossing counts compare directly as a
        // measure of brightness.
        int quarter = swish.Length / 4;
        Assert.True(ZeroCrossings(swish.AsSpan(swish.Length - quarter)) > 3 * ZeroCrossings(swish.AsSpan(0, quarter)));
    }

    [Fact]
    public void Mixing_PlacesNotesAtTheirTimes_AndEchoesRepeatThemLater()
    {
        var blip = new Tone { Frequency = 1000f, Seconds = 0.05f, Volume = 0.5f };
        // The first note starts at 0.1 s and the next 0.2 s later, at 0.3 s. With 0.05 s of sound
        // the mix ends at 0.35 s.
        var b = new SoundBuilder(Rate).Notes(blip, 0.1f, 0.2f, 1000f, 1500f);
        // Copied to an array because the local function below cannot capture a span.
        var s = b.Samples.ToArray();

        Assert.Equal(0.35f, b.Seconds, 3);
        float Window(float from, float to) => SoundBuilder.Peak(s.AsSpan((int)(from * Rate), (int)((to - from) * Rate)));
        Assert.Equal(0f, Window(0f, 0.1f));
        Assert.True(Window(0.1f, 0.15f) > 0.4f);
        // Starts 1 ms after the first note ends, so rounding to whole samples cannot let its tail
        // in.
        Assert.Equal(0f, Window(0.151f, 0.3f));
        Assert.True(Window(0.3f, 0.35f) > 0.4f);
        Assert.InRange(ZeroCrossings(s.AsSpan((int)(0.3f * Rate), (int)(0.05f * Rate))), 146, 152);

        // Two repeats, 0.5 s apart, each half as loud as the one before: the first note comes back
        // at 0.6 s with a peak of 0.25 and at 1.1 s with 0.125. The length grows by 2 x 0.5 s to
        // 1.35 s.
        b.Echo(0.5f, 0.5f, 2);
        Assert.Equal(1.35f, b.Seconds, 3);
        var echoed = b.Samples;
        Assert.InRange(SoundBuilder.Peak(echoed.Slice((int)(0.6f * Rate), (int)(0.05f * Rate))), 0.2f, 0.26f);
        Assert.InRange(SoundBuilder.Peak(echoed.Slice((int)(1.1f * Rate), (int)(0.05f * Rate))), 0.1f, 0.13f);
    }

    [Fact]
    public void LoudMixes_AreNormalisedOrLimited_AndNeverLeaveMinusOneToOne()
    {
        // Six squares at 0.8 can add up to nearly 4.8. Each call makes a new builder, because
        // Normalize and Limit would otherwise work on a mix already changed.
        SoundBuilder Loud()
        {
            var b = new SoundBuilder(Rate);
            foreach (float f in (ReadOnlySpan<float>)[220f, 277f, 330f, 440f, 554f, 660f])
                b.Add(new Tone { Wave = Waveform.Square, Frequency = f, Seconds = 0.3f, Volume = 0.8f });
            return b;
        }
        Assert.True(SoundBuilder.Peak(Loud().Samples) > 2f);

        Assert.Equal(0.7f, SoundBuilder.Peak(Loud().Normalize(0.7f).Samples), 4);
        var limited = Loud().Limit(0.9f).Build("limited").Samples;
        // The lower bound matters too: turning everything far down would also stay under 0.9.
        Assert.InRange(SoundBuilder.Peak(limited), 0.85f, 0.9f);
        // Quiet samples pass the limiter untouched.
        var quiet = new SoundBuilder(Rate).Add(new Tone { Seconds = 0.1f, Volume = 0.3f });
        var before = quiet.Samples.ToArray();
        Assert.Equal(before, quiet.Limit(0.9f).Samples.ToArray());

        var raw = Loud().Build("raw").Samples;
        // Neither normalised nor limited, the mix is still above 2, so Build itself must bring it
        // within full scale.
        Assert.Equal(1f, SoundBuilder.Peak(raw));
        // Silence has a peak of zero, so scaling by target over peak would turn the samples into
        // NaN. Normalize must leave them at 0.
        var silence = new SoundBuilder(Rate).Pad(0.1f).Normalize().Build("silence");
        Assert.Equal(Rate / 10, silence.Samples.Length);
        Assert.All(silence.Samples, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void TrimEnd_CutsTheSilentTail_WithAShortFade()
    {
        // At 0.021 s the pluck is down to 1% of 0.5, or 0.005, still above the trim threshold of
        // 0.001. The cut must therefore come after 0.02 s, yet remove the whole second of padding.
        var b = new SoundBuilder(Rate).Add(new Tone { Seconds = 0.1f, Volume = 0.5f, Envelope = Envelope.Pluck(0.001f, 0.02f) }).Pad(1f);
        b.TrimEnd(0.001f);
        Assert.InRange(b.Seconds, 0.02f, 0.1f);
        Assert.True(MathF.Abs(b.Samples[^1]) < 0.001f);
    }

    [Fact]
    public void WavFile_IsMono16BitPcm_WithTheClipsSamples()
    {
        // One sample for each case: zero, a value that needs rounding, full negative, over range
        // and NaN.
        var clip = new SoundClip("c", [0f, 0.5f, -1f, 2f, float.NaN], 22050);
        var bytes = WavFile.Encode(clip);

        Assert.Equal(WavFile.HeaderBytes + 10, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // Offsets of the standard 44-byte header: channels at 22, sample rate at 24, bits per
        // sample at 34 and data size in bytes at 40, here 5 samples x 2.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        short Sample(int i) => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(WavFile.HeaderBytes + i * 2));
        // The scale is 32767 both ways, so -1 gives -32767 and not -32768. 0.5 gives 16383.5 and
        // rounds to 16384, 2 is clamped to full scale, and NaN becomes silence.
        Assert.Equal([0, 16384, -32767, 32767, 0], Enumerable.Range(0, 5).Select(i => (int)Sample(i)));
    }
}

/*
 * Checks the sound code on synthetic signals whose right answers can be worked out by hand:
 * loudness measures, the master limiter, the music loop, the volume curve and the offline mix. The
 * measures are tested first against known levels, and later classes lean on Loudness.Gain and
 * Loudness.Db to state what they expect in decibels. The limiter and the loop keep state between
 * calls, so the order of buffers within their tests matters. Their allocation tests warm the code
 * up before they start counting bytes.
 */
namespace Calendra.Engine.Tests.Audio;

public class LoudnessTests
{
    private const int Rate = 48000;

    /// <summary>
    /// The length is truncated to whole samples, and the phase starts at zero. Power is amplitude
    /// squared over two, so halving the amplitude lowers the level by 6.02 dB.
    /// </summary>
    private static float[] Sine(float hz, float seconds, float amplitude, int rate = Rate)
    {
        var x = new float[(int)(seconds * rate)];
        for (int i = 0; i < x.Length; i++)
            x[i] = amplitude * MathF.Sin(MathF.Tau * hz * i / rate);
        return x;
    }

    [Theory]
    [InlineData(48000)]
    [InlineData(44100)]
    public void AFullScaleToneNear1kHz_MeasuresMinus3Lufs_AtAnyRate(int rate)
    {
        // The reference point of the scale: a 0 dBFS sine at 997 Hz in one channel is -3.01 LUFS.
        var tone = Sine(997f, 2f, 1f, rate);
        Assert.Equal(-3.01f, Loudness.MaxShortTerm(tone, rate), 0.1f);
        Assert.Equal(-3.01f, Loudness.Integrated(tone, rate), 0.1f);
        // 20 dB down is 20 LU down.
        Assert.Equal(-23.01f, Loudness.Integrated(Sine(997f, 2f, 0.1f, rate), rate), 0.1f);
    }

    [Fact]
    public void Integrated_GatesOutPauses_AndTheLoudestWindowFindsAShortBurst()
    {
        // Averaged over the whole six seconds, the tone and the burst would read about -13 LUFS.
        // Only gating out the silence gives the tone's own -3.01 - 6.02 = -9.03.
        var run = new float[Rate * 6];
        Sine(997f, 2f, 0.5f).CopyTo(run, 0);
        Sine(997f, 0.1f, 1f).CopyTo(run, Rate * 4);
        // Four seconds of silence and a burst do not pull the loudness of the playing part down.
        Assert.Equal(-9.03f, Loudness.Integrated(run, Rate), 0.5f);
        // The burst lasts 0.1 s, so this reading is reached only if the measuring window is hardly
        // longer than that; a wider one would take in silence and read lower.
        Assert.Equal(-3.01f, Loudness.MaxShortTerm(run, Rate), 0.2f);
        Assert.Equal(Loudness.Silence, Loudness.Integrated(new float[Rate], Rate));
    }

    [Theory]
    [InlineData(100f, 15f, 25f)]
    [InlineData(300f, 2.5f, 3.5f)]
    [InlineData(3000f, 0f, 0.1f)]
    public void HighPassLoss_IsWhatASmallSpeakerTakes(float hz, float min, float max)
    {
        // At the 300 Hz corner the loss is about 3 dB. The range for 100 Hz demands a steep
        // filter, since a first-order one would lose only 10 dB there.
        Assert.InRange(Loudness.HighPassLoss(Sine(hz, 1f, 0.5f), Rate, 300f), min, max);
    }

    [Fact]
    public void Wobble_IsNothingForAnEvenFade_AndDecibelsForTwoPitchesBeating()
    {
        static float[] Struck(float hz, float detune)
        {
            var x = new float[Rate / 5];
            for (int i = 0; i < x.Length; i++)
            {
                // An exponential fade is a straight line in decibels, about 35 dB over the 0.2 s,
                // so a steady fall like this must not count as wobble.
                float t = i / (float)Rate, fade = MathF.Exp(-t / 0.05f);
                x[i] = fade * (0.5f * MathF.Sin(MathF.Tau * hz * t) + detune * MathF.Sin(MathF.Tau * (hz + 60f) * t));
            }
            return x;
        }
        Assert.InRange(Loudness.Wobble(Struck(1000f, 0f), Rate, [0f]), 0f, 0.2f);
        // Two partials 60 Hz apart, the second half as loud: the level swings by about 10 dB.
        Assert.InRange(Loudness.Wobble(Struck(1000f, 0.25f), Rate, [0f]), 6f, 12f);
    }
}

/// <summary>
/// Shares the allocation collection because Processing_AllocatesNothing reads the byte counter of
/// its own thread.
/// </summary>
[Collection(AllocationCounting.Name)]
public class MasterLimiterTests
{
    private const int Rate = 48000;

    [Fact]
    public void AWorstCaseSum_NeverPassesTheCeiling_AndQuietMusicPassesLiftedButUntouched()
    {
        var limiter = new MasterLimiter(Rate, gainDb: 7f, ceilingDb: -1f);
        float ceiling = Loudness.Gain(-1f);
        Assert.Equal(ceiling, limiter.Ceiling, 5);

        // Every clip of a busy moment at full scale, all in phase: twelve times over full scale.
        var stereo = new float[Rate * 2];
        // Left and right are interleaved. Every seventh frame is at full height and the rest at
        // 0.6, so the limiter meets peaks one frame wide.
        for (int i = 0; i < Rate; i++)
            stereo[2 * i] = stereo[2 * i + 1] = 12f * MathF.Sin(MathF.Tau * 440f * i / Rate) * (i % 7 == 0 ? 1f : 0.6f);
        stereo[200] = float.NaN;
        stereo[202] = float.PositiveInfinity;
        limiter.Process(stereo, 2);
        // A NaN fails this comparison as well, so the two bad samples written above must come out
        // as finite values.
        Assert.All(stereo, s => Assert.True(MathF.Abs(s) <= ceiling, $"{s} passed the ceiling"));
        Assert.True(SoundBuilder.Peak(stereo) > ceiling * 0.99f, "the limiter squeezed more than it had to");

        // After a moment of quiet the limiter lets go, and a soft signal only takes the lift.
        var quiet = new float[Rate * 4];
        // Two seconds of silence let the gain reduction left by the loud buffer recover; without
        // them the soft signal would come out too low.
        limiter.Process(quiet, 2);
        var soft = new float[2000];
        for (int i = 0; i < soft.Length; i++)
            soft[i] = 0.05f * MathF.Sin(i * 0.1f);
        // Process writes into the buffer it is given, so the input is copied for comparison.
        // Lifted by 7 dB, 0.05 becomes about 0.11, far below the ceiling of 0.89. Comparing equal
        // indexes also requires an output without delay.
        var lifted = soft.ToArray();
        limiter.Process(lifted, 2);
        for (int i = 0; i < soft.Length; i++)
            Assert.Equal(soft[i] * Loudness.Gain(7f), lifted[i], 1e-4f);
    }

    [Fact]
    public void Processing_AllocatesNothing()
    {
        var limiter = new MasterLimiter(Rate, 6f);
        var buffer = new float[1024];
        // Past the JIT's tiering, which allocates a little on the calling thread as it swaps code in.
        for (int i = 0; i < 100; i++)
            limiter.Process(buffer, 2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            limiter.Process(buffer, 2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

[Collection(AllocationCounting.Name)]
public class MusicLoopTests
{
    [Fact]
    public void Reading_WrapsFromTheLastSampleToTheFirst_AndGainChangesGlide()
    {
        var clip = new SoundClip("ramp", [0.1f, 0.2f, 0.3f, 0.4f, 0.5f], 1000);
        var loop = new MusicLoop(clip);
        var out1 = new float[7];
        loop.Read(out1);
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.1f, 0.2f], out1);
        // Seven samples read from a clip of five leave the next read at index 2.
        Assert.Equal(2, loop.Position);

        // A drop to nothing takes a few tens of milliseconds, not one sample.
        var steady = new SoundClip("dc", Enumerable.Repeat(0.5f, 48000).ToArray(), 48000);
        // The loop starts at gain 1 and glides towards 0. As the clip is constant, any change in
        // the output comes from the gain alone.
        var music = new MusicLoop(steady, 1f) { Gain = 0f };
        var out2 = new float[4800];
        music.Read(out2);
        // Steps under 0.001 mean that a fall of 0.5 takes at least 500 samples, about 10 ms.
        for (int i = 1; i < out2.Length; i++)
            Assert.True(MathF.Abs(out2[i] - out2[i - 1]) < 0.001f, $"a step of {out2[i] - out2[i - 1]} at {i}");
        Assert.True(out2[960] < 0.2f && out2[^1] < 0.005f, "the glide never got there");
        music.Gain = float.NaN;
        Assert.Equal(0f, music.Gain);
    }

    [Fact]
    public void Reading_AllocatesNothing()
    {
        // The clip is shorter than the buffer, so each read wraps at least twice.
        var loop = new MusicLoop(new SoundClip("n", new float[100], 1000));
        var buffer = new float[256];
        for (int i = 0; i < 100; i++)
            loop.Read(buffer);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // Moving the gain before each read keeps the glide in the measured path.
            loop.Gain = i / 100f;
            loop.Read(buffer);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class VolumeCurveTests
{
    [Fact]
    public void EachStepOfTheSlider_IsTheSameNumberOfDecibels_FromSilenceToFull()
    {
        // Zero is a case of its own: even decibel steps carried down to 0 would end at -RangeDb,
        // which is still audible. NaN gives silence too, and values above 1 give full gain.
        Assert.Equal(0f, VolumeCurve.Gain(0f));
        Assert.Equal(0f, VolumeCurve.Gain(float.NaN));
        Assert.Equal(1f, VolumeCurve.Gain(1f));
        Assert.Equal(1f, VolumeCurve.Gain(3f));
        // A linear slider: 1.0 to 0.9 is -0.9 dB and 0.2 to 0.1 is -6 dB. Here both are one even step.
        float top = Loudness.Db(VolumeCurve.Gain(0.9f)) - Loudness.Db(VolumeCurve.Gain(1f));
        float bottom = Loudness.Db(VolumeCurve.Gain(0.1f)) - Loudness.Db(VolumeCurve.Gain(0.2f));
        Assert.Equal(-VolumeCurve.RangeDb / 10f, top, 0.01f);
        Assert.Equal(top, bottom, 0.01f);
    }
}

public class SoundMixTests
{
    [Fact]
    public void AClipPlayedHigher_IsShorterAndAtItsVolume_AndALoopRunsRoundAtAnyRate()
    {
        var clip = new SoundBuilder(1000).Add(new Tone { Frequency = 50f, Seconds = 1f, Volume = 1f, Envelope = Envelope.Flat }).Build("c");
        // The clip starts at 0.5 s, at volume 0.5 and double pitch, so its one second lasts half
        // and ends near sample 1000.
        var mix = new SoundMix(1000).Add(clip, 0.5f, 0.5f, 2f);
        Assert.InRange(mix.Samples.Length, 995, 1000);
        Assert.Equal(0f, SoundBuilder.Peak(mix.Samples[..500]));
        // The tone is now 100 Hz, ten samples a cycle, so its crest can fall between samples: sin
        // 72° × 0.5 is about 0.476.
        Assert.InRange(SoundBuilder.Peak(mix.Samples), 0.45f, 0.5f);

        var loop = new SoundClip("l", [1f, 2f], 500);
        // At half the mix's rate the loop advances half a sample per output sample, and values
        // between are interpolated. The fourth value, 1.5, lies between the last sample and the
        // first, so the seam is interpolated too; 0.006 s gives six samples.
        var looped = new SoundMix(1000).AddLoop(loop, 1f, 0.006f);
        Assert.Equal([1f, 1.5f, 2f, 1.5f, 1f, 1.5f], looped.ToArray());
    }
}

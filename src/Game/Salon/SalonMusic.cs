using Calendra.Engine;

namespace Calendra;

/// <summary>
/// The salon's background music, made in code like the effects: a light, unhurried loop in
/// C major at 96 beats a minute, 72 bars (three minutes) before it repeats. A soft pad holds
/// the chords, a round bass walks under them, a plucked figure ripples in some sections and a
/// bell-like tune, drawn from the pentatonic scale with a seeded random and repeated phrase by
/// phrase, sings over the others; a quiet shaker keeps time in the busier sections. The tails
/// that ring past the end are folded back onto the start, so the loop has no seam. Rendering
/// takes a while (about a second), so it happens only when something can be heard.
/// </summary>
public static class SalonMusic
{
    public const int SampleRate = 22050;
    public const float Bpm = 96f;
    public const int Bars = 72;
    public const float Beat = 60f / Bpm;
    public const float Bar = 4 * Beat;

    /// <summary>Loudness the loop is made at, integrated over its whole length.</summary>
    public const float LoopLufs = -20f;

    private const ulong Seed = 0xC0FFEE;

    private static readonly Lazy<SoundClip> _shared = new(() => Render());

    /// <summary>Seconds before the music repeats.</summary>
    public static float LoopSeconds => Bars * Bar;

    /// <summary>The one loop the game plays, rendered on first use.</summary>
    public static SoundClip Shared => _shared.Value;

    // Chord roots (MIDI, around C3) of four-bar phrases; every chord is the scale's own triad.
    private static readonly int[][] _phrases =
    [
        [48, 45, 41, 43], // C  Am F  G
        [48, 52, 41, 43], // C  Em F  G
        [45, 41, 48, 43], // Am F  C  G
        [41, 43, 52, 45], // F  G  Em Am
        [50, 43, 48, 48], // Dm G  C  C
    ];

    // Nine eight-bar sections, two phrases each, and which voices play in them:
    // (first phrase, second phrase, pluck figure, tune, shaker).
    private static readonly (int A, int B, bool Pluck, bool Tune, bool Shaker)[] _sections =
    [
        (0, 0, false, false, false),
        (0, 1, true, false, false),
        (0, 1, true, true, true),
        (2, 4, true, true, true),
        (3, 4, false, true, false),
        (0, 1, true, true, true),
        (2, 3, true, false, true),
        (3, 4, true, true, false),
        (0, 4, false, false, false),
    ];

    public static SoundClip Render(int sampleRate = SampleRate)
    {
        var b = new SoundBuilder(sampleRate, Seed);
        var random = new GameRandom(Seed);
        var pad = new Tone { Wave = Waveform.Triangle, Seconds = Bar + 0.6f, Volume = 0.09f, LowPass = 1500f, VibratoDepth = 0.05f, VibratoRate = 4f, Envelope = new Envelope(0.5f, 0.6f, 0.7f, 0.9f) };
        var bass = new Tone { Seconds = Beat * 1.6f, Volume = 0.13f, Envelope = new Envelope(0.01f, 0.4f, 0.35f, 0.25f) };
        var bassEdge = new Tone { Wave = Waveform.Saw, Seconds = Beat * 1.2f, Volume = 0.1f, LowPass = 1200f, Envelope = Envelope.Pluck(0.01f, Beat) };
        var pluck = new Tone { Wave = Waveform.Triangle, Seconds = 0.45f, Volume = 0.11f, LowPass = 2200f, Envelope = Envelope.Pluck(0.004f, 0.4f) };
        var tune = new Tone { Seconds = 0.9f, Volume = 0.2f, Envelope = Envelope.Pluck(0.006f, 0.8f) };
        var tuneAir = new Tone { Wave = Waveform.Triangle, Seconds = 0.4f, Volume = 0.03f, LowPass = 3000f, Envelope = Envelope.Pluck(0.004f, 0.3f) };
        var shaker = new Tone { Wave = Waveform.Noise, Seconds = 0.06f, Volume = 0.045f, HighPass = 5000f, LowPass = 9000f, Envelope = Envelope.Pluck(0.004f, 0.05f) };
        ReadOnlySpan<int> pentatonic = [0, 2, 4, 7, 9];

        int bar = 0;
        foreach (var section in _sections)
        {
            // A two-bar phrase of the tune per section, sung twice per phrase and varied once.
            var motif = Motif(random, pentatonic);
            for (int half = 0; half < 2; half++)
            {
                var roots = _phrases[half == 0 ? section.A : section.B];
                for (int i = 0; i < 4; i++, bar++)
                {
                    float at = bar * Bar;
                    int root = roots[i];
                    int third = IsMinor(root) ? 3 : 4;
                    foreach (int note in (ReadOnlySpan<int>)[root + 19, root + 24, root + 24 + third])
                        b.Add(pad with { Frequency = Synth.Note(note) }, at);
                    b.Add(bass with { Frequency = Synth.Note(root - 12) }, at);
                    b.Add(bassEdge with { Frequency = Synth.Note(root) }, at);
                    b.Add(bass with { Frequency = Synth.Note(root - 5) }, at + 2 * Beat);
                    b.Add(bassEdge with { Frequency = Synth.Note(root + 7) }, at + 2 * Beat);
                    if (section.Pluck)
                    {
                        ReadOnlySpan<int> figure = [0, 7, 12, third + 12, 7, 12, third + 12, 19];
                        for (int k = 0; k < figure.Length; k++)
                            b.Add(pluck with { Frequency = Synth.Note(root + 24 + figure[k] - 12) }, at + k * Beat / 2);
                    }
                    if (section.Shaker)
                    {
                        for (int k = 0; k < 8; k++)
                            b.Add(shaker with { Volume = shaker.Volume * (k % 2 == 1 ? 1f : 0.5f) }, at + k * Beat / 2);
                    }
                    if (section.Tune)
                    {
                        bool varied = i >= 2 && half == 1;
                        foreach (var (beat, degree) in motif[i % 2])
                        {
                            int step = varied ? degree + 1 : degree;
                            int note = 72 + 12 * (step / pentatonic.Length) + pentatonic[step % pentatonic.Length];
                            b.Add(tune with { Frequency = Synth.Note(note) }, at + beat * Beat);
                            b.Add(tuneAir with { Frequency = Synth.Note(note + 12) }, at + beat * Beat);
                        }
                    }
                }
            }
        }

        var loop = FoldedLoop(b.Samples, (int)MathF.Round(LoopSeconds * sampleRate));
        float measured = Loudness.Integrated(loop, sampleRate);
        float gain = Loudness.Gain(LoopLufs - measured);
        for (int i = 0; i < loop.Length; i++)
            loop[i] *= gain;
        return new SoundClip("music", loop, sampleRate);
    }

    private static bool IsMinor(int root) => (root % 12) is 2 or 4 or 9;

    /// <summary>One bar each of (beat, pentatonic degree) notes: a small tune of two bars.</summary>
    private static (float Beat, int Degree)[][] Motif(GameRandom random, ReadOnlySpan<int> scale)
    {
        var bars = new (float, int)[2][];
        int degree = random.Range(2, 6);
        for (int bar = 0; bar < 2; bar++)
        {
            var notes = new List<(float, int)>();
            float beat = 0f;
            while (beat < 4f)
            {
                notes.Add((beat, degree));
                // Mostly steps, now and then a leap, kept inside an octave and a half.
                degree = Math.Clamp(degree + random.Range(-2, 3), 0, scale.Length + 2);
                beat += random.Value < 0.6f ? 1f : random.Value < 0.5f ? 0.5f : 2f;
            }
            bars[bar] = [.. notes];
        }
        return bars;
    }

    /// <summary>The first <paramref name="length"/> samples with everything after them added back from the start: a loop whose end runs into its start.</summary>
    private static float[] FoldedLoop(ReadOnlySpan<float> mix, int length)
    {
        var loop = new float[length];
        for (int i = 0; i < mix.Length; i++)
            loop[i % length] += mix[i];
        return loop;
    }
}

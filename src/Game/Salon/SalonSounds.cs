using Calendra.Engine;

namespace Calendra;

/// <summary>
/// The salon's sounds, synthesised once when first asked for and shared by every world (a
/// clip never changes after it is made, and the same calls give the same samples). Soft
/// sines, triangles and filtered noise, each normalised to its own modest peak so that the
/// busiest moments of play stay gentle.
/// </summary>
public sealed class SalonSounds
{
    private static readonly Lazy<SalonSounds> _shared = new(() => new SalonSounds());
    private readonly Dictionary<SoundClip, float> _volumes;

    public SalonSounds(int sampleRate = Synth.DefaultSampleRate)
    {
        // Every pitched sound is in C major, so any two that meet sound well together.
        PickUp = Make(sampleRate, "pick-up", b => b
            .Add(new Tone { Frequency = Synth.Note(72), EndFrequency = Synth.Note(79), SweepSeconds = 0.05f, Seconds = 0.13f, Volume = 0.8f, Envelope = Envelope.Pluck(0.004f, 0.11f) })
            .Add(new Tone { Wave = Waveform.Triangle, Frequency = Synth.Note(84), EndFrequency = Synth.Note(91), SweepSeconds = 0.05f, Seconds = 0.08f, Volume = 0.15f, Envelope = Envelope.Pluck(0.004f, 0.06f) }));

        // A wooden knock more than a thud: the body sits around 300-500 Hz, where a laptop
        // speaker still plays, with only a touch of low weight under it.
        SetDown = Make(sampleRate, "set-down", b => b
            .Add(new Tone { Wave = Waveform.Triangle, Frequency = 520f, EndFrequency = 330f, SweepSeconds = 0.05f, Seconds = 0.13f, Volume = 0.8f, LowPass = 1800f, Envelope = Envelope.Pluck(0.002f, 0.1f) })
            .Add(new Tone { Frequency = 180f, EndFrequency = 110f, SweepSeconds = 0.06f, Seconds = 0.14f, Volume = 0.35f, Envelope = Envelope.Pluck(0.002f, 0.11f) })
            .Add(new Tone { Wave = Waveform.Noise, Seconds = 0.04f, Volume = 0.45f, LowPass = 2200f, HighPass = 500f, Envelope = Envelope.Pluck(0.001f, 0.03f) })
            .LowPass(3000f));

        CoinLanded = Make(sampleRate, "coin", b => Coin(b, Synth.Note(84), 0f, 0.3f, 1f));

        // Its partials are harmonics that die away together, so a tick fades as one even line
        // and never ripples, and none of them reaches the top of the band at the highest pitch.
        PayingTick = Make(sampleRate, "paying-tick", b => b
            .Add(new Tone { Frequency = Synth.Note(96), Seconds = 0.05f, Volume = 0.7f, Envelope = Envelope.Pluck(0.001f, 0.045f) })
            .Add(new Tone { Frequency = Synth.Note(96) * 3f, Seconds = 0.05f, Volume = 0.25f, Envelope = Envelope.Pluck(0.001f, 0.045f) }));

        CoinsCollected = Make(sampleRate, "coins-collected", b =>
        {
            // A major arpeggio: a reward should sound like one.
            int[] notes = [84, 88, 91, 96];
            for (int i = 0; i < notes.Length; i++)
                Bell(b, Synth.Note(notes[i]), i * 0.045f, 0.3f, 1f - i * 0.1f);
            b.Echo(0.09f, 0.3f, 2);
        });

        PlaceholderBought = Make(sampleRate, "placeholder-bought", b =>
        {
            var pluck = new Tone { Wave = Waveform.Triangle, Seconds = 0.3f, Volume = 0.7f, LowPass = 3000f, Envelope = Envelope.Pluck(0.005f, 0.28f) };
            b.Notes(pluck, 0f, 0.07f, Synth.Note(72), Synth.Note(76), Synth.Note(79), Synth.Note(84));
            Bell(b, Synth.Note(100), 0.28f, 0.45f, 0.5f);
            Bell(b, Synth.Note(103), 0.34f, 0.45f, 0.4f);
            b.Echo(0.11f, 0.3f, 2);
        });

        UpgradeBought = Make(sampleRate, "upgrade-bought", b =>
        {
            b.Add(new Tone { Frequency = Synth.Note(67), EndFrequency = Synth.Note(79), Seconds = 0.14f, Volume = 0.4f, Envelope = new Envelope(0.02f, 0.05f, 0.7f, 0.06f) });
            Bell(b, Synth.Note(79), 0.09f, 0.35f, 0.9f);
            Bell(b, Synth.Note(84), 0.17f, 0.4f, 0.9f);
            b.Echo(0.1f, 0.25f, 1);
        });

        CashierHired = Make(sampleRate, "cashier-hired", b =>
        {
            Bell(b, Synth.Note(88), 0f, 0.6f, 1f);
            Bell(b, Synth.Note(84), 0.2f, 0.7f, 0.9f);
            b.Add(new Tone { Wave = Waveform.Triangle, Frequency = Synth.Note(60), Seconds = 0.7f, Volume = 0.25f, LowPass = 1200f, Envelope = new Envelope(0.05f, 0.2f, 0.5f, 0.35f) });
            b.Echo(0.12f, 0.25f, 2);
        });

        LevelCompleted = Make(sampleRate, "level-completed", b =>
        {
            var pluck = new Tone { Wave = Waveform.Triangle, Seconds = 0.25f, Volume = 0.6f, LowPass = 3200f, Envelope = Envelope.Pluck(0.005f, 0.22f) };
            b.Notes(pluck, 0f, 0.1f, Synth.Note(72), Synth.Note(76), Synth.Note(79));
            var pad = new Tone { Wave = Waveform.Triangle, Seconds = 1.1f, Volume = 0.3f, LowPass = 2600f, VibratoDepth = 0.08f, VibratoRate = 5.5f, Envelope = new Envelope(0.02f, 0.3f, 0.45f, 0.5f) };
            foreach (int note in (ReadOnlySpan<int>)[72, 76, 79, 84])
                b.Add(pad with { Frequency = Synth.Note(note) }, 0.32f);
            Bell(b, Synth.Note(91), 0.32f, 0.6f, 0.5f);
            Bell(b, Synth.Note(96), 0.42f, 0.7f, 0.45f);
            b.Echo(0.12f, 0.25f, 2);
        });

        // Falling in C, an octave higher than a sad sting would usually sit, so it is still
        // heard on a small speaker; the last note sags a semitone.
        LevelFailed = Make(sampleRate, "level-failed", b =>
        {
            var note = new Tone { Wave = Waveform.Triangle, Seconds = 0.3f, Volume = 0.6f, LowPass = 2400f, Envelope = new Envelope(0.01f, 0.15f, 0.5f, 0.12f) };
            b.Notes(note, 0f, 0.18f, Synth.Note(79), Synth.Note(76));
            b.Add(note with { Frequency = Synth.Note(72), EndFrequency = Synth.Note(71), Seconds = 0.8f, VibratoDepth = 0.15f, VibratoRate = 4.5f, Envelope = new Envelope(0.01f, 0.2f, 0.5f, 0.45f) }, 0.36f);
            b.Add(new Tone { Wave = Waveform.Triangle, Frequency = Synth.Note(60), EndFrequency = Synth.Note(59), Seconds = 0.8f, Volume = 0.3f, LowPass = 1200f, Envelope = new Envelope(0.02f, 0.2f, 0.5f, 0.45f) }, 0.36f);
            b.Echo(0.14f, 0.2f, 1);
        });

        // Two leaves: two breaths of filtered noise, the second a little later and darker.
        DoorSwish = Make(sampleRate, "door", b =>
        {
            var swish = new Tone { Wave = Waveform.Noise, Seconds = 0.36f, Volume = 1f, LowPass = 500f, LowPassEnd = 2200f, HighPass = 250f, Envelope = new Envelope(0.12f, 0.24f, 0f, 0f) };
            b.Add(swish);
            b.Add(swish with { LowPass = 400f, LowPassEnd = 1600f, Volume = 0.7f }, 0.05f);
            b.LowPass(1800f);
        });

        All = [PickUp, SetDown, CoinLanded, PayingTick, CoinsCollected, PlaceholderBought, UpgradeBought, CashierHired, LevelCompleted, LevelFailed, DoorSwish];
        _volumes = new Dictionary<SoundClip, float>(ReferenceEqualityComparer.Instance);
        foreach (var clip in All)
            _volumes[clip] = VolumeFor(clip);
    }

    /// <summary>The one set the game plays; made on first use.</summary>
    public static SalonSounds Shared => _shared.Value;

    /// <summary>A short blip, rising a little; the cues raise its pitch over a streak of pick-ups.</summary>
    public SoundClip PickUp { get; }

    /// <summary>A soft low thunk.</summary>
    public SoundClip SetDown { get; }

    /// <summary>A small struck coin, metal more than bell: money landing on the desk.</summary>
    public SoundClip CoinLanded { get; }

    /// <summary>A short bright tick, one per step of paying into a placeholder; short enough that ticks never overlap.</summary>
    public SoundClip PayingTick { get; }

    /// <summary>A rising run of chimes: the takings picked up.</summary>
    public SoundClip CoinsCollected { get; }

    public SoundClip PlaceholderBought { get; }

    public SoundClip UpgradeBought { get; }

    public SoundClip CashierHired { get; }

    public SoundClip LevelCompleted { get; }

    public SoundClip LevelFailed { get; }

    public SoundClip DoorSwish { get; }

    /// <summary>Every clip, each named after its cue.</summary>
    public IReadOnlyList<SoundClip> All { get; }

    /// <summary>
    /// The volume its cue plays a clip at: whatever brings the clip to its level in the mix
    /// table (<see cref="SoundCues.Mix"/>), measured on the clip itself.
    /// </summary>
    public float Volume(SoundClip clip) => _volumes.TryGetValue(clip, out float v) ? v : 0f;

    /// <summary>The clip as its cue plays it (volume applied, pitch as made), for listening to and measuring.</summary>
    public SoundClip AsPlayed(SoundClip clip)
    {
        float v = Volume(clip);
        var samples = new float[clip.Samples.Length];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = clip.Samples[i] * v;
        return new SoundClip(clip.Name, samples, clip.SampleRate);
    }

    private static float VolumeFor(SoundClip clip)
    {
        float target = SoundCues.LevelOf(clip.Name);
        float measured = Loudness.MaxShortTerm(clip.Samples, clip.SampleRate);
        return Math.Min(1f, Loudness.Gain(target - measured));
    }

    private static SoundClip Make(int sampleRate, string name, Action<SoundBuilder> build)
    {
        var builder = new SoundBuilder(sampleRate);
        build(builder);
        // Each clip is made near full scale and the mix table sets its level. A dense chord
        // could sum past the peak after normalising quieter parts; the limiter rounds any such
        // sample off instead of clipping it.
        return builder.HighPass(30f).Normalize(0.9f).Limit(0.95f).TrimEnd(0.001f).Build(name);
    }

    /// <summary>
    /// A struck coin: a quick click of bright noise, then a ring of inharmonic partials (as a
    /// small metal disc has) that die away faster the higher they are.
    /// </summary>
    private static void Coin(SoundBuilder b, float frequency, float at, float seconds, float volume)
    {
        b.Add(new Tone { Wave = Waveform.Noise, Seconds = 0.008f, Volume = 0.35f * volume, HighPass = 3000f, Envelope = Envelope.Pluck(0.0005f, 0.006f) }, at);
        ReadOnlySpan<float> ratios = [1f, 2.32f, 4.25f, 6.63f];
        ReadOnlySpan<float> levels = [0.5f, 0.3f, 0.2f, 0.12f];
        for (int i = 0; i < ratios.Length; i++)
        {
            float length = seconds / (1f + i * 0.8f);
            b.Add(new Tone { Frequency = frequency * ratios[i], Seconds = length, Volume = levels[i] * volume, Envelope = Envelope.Pluck(0.001f, length * 0.9f) }, at);
        }
    }

    /// <summary>A small struck bell: the note and a quieter, shorter partial at 2.76 times it.</summary>
    private static void Bell(SoundBuilder b, float frequency, float at, float seconds, float volume)
    {
        b.Add(new Tone { Frequency = frequency, Seconds = seconds, Volume = 0.6f * volume, Envelope = Envelope.Pluck(0.002f, seconds * 0.9f) }, at);
        b.Add(new Tone { Frequency = frequency * 2.76f, Seconds = seconds * 0.5f, Volume = 0.15f * volume, Envelope = Envelope.Pluck(0.001f, seconds * 0.35f) }, at);
    }
}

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

    public SalonSounds(int sampleRate = Synth.DefaultSampleRate)
    {
        PickUp = Make(sampleRate, "pick-up", 0.55f, b => b
            .Add(new Tone { Frequency = Synth.Note(74), EndFrequency = Synth.Note(81), SweepSeconds = 0.05f, Seconds = 0.13f, Volume = 0.8f, Envelope = Envelope.Pluck(0.004f, 0.11f) })
            .Add(new Tone { Wave = Waveform.Triangle, Frequency = Synth.Note(86), EndFrequency = Synth.Note(93), SweepSeconds = 0.05f, Seconds = 0.08f, Volume = 0.15f, Envelope = Envelope.Pluck(0.004f, 0.06f) }));

        SetDown = Make(sampleRate, "set-down", 0.6f, b => b
            .Add(new Tone { Frequency = 210f, EndFrequency = 75f, SweepSeconds = 0.06f, Seconds = 0.18f, Volume = 0.9f, Envelope = Envelope.Pluck(0.002f, 0.15f) })
            .Add(new Tone { Wave = Waveform.Triangle, Frequency = 120f, EndFrequency = 60f, SweepSeconds = 0.08f, Seconds = 0.14f, Volume = 0.3f, Envelope = Envelope.Pluck(0.002f, 0.12f) })
            .Add(new Tone { Wave = Waveform.Noise, Seconds = 0.05f, Volume = 0.35f, LowPass = 900f, Envelope = Envelope.Pluck(0.001f, 0.04f) })
            .LowPass(2400f));

        CoinLanded = Make(sampleRate, "coin", 0.4f, b => Bell(b, Synth.Note(91), 0f, 0.28f, 1f));

        CoinsCollected = Make(sampleRate, "coins collected", 0.55f, b =>
        {
            int[] notes = [88, 91, 95, 100];
            for (int i = 0; i < notes.Length; i++)
                Bell(b, Synth.Note(notes[i]), i * 0.045f, 0.3f, 1f - i * 0.1f);
            b.Echo(0.09f, 0.3f, 2);
        });

        PlaceholderBought = Make(sampleRate, "placeholder bought", 0.65f, b =>
        {
            var pluck = new Tone { Wave = Waveform.Triangle, Seconds = 0.3f, Volume = 0.7f, LowPass = 3000f, Envelope = Envelope.Pluck(0.005f, 0.28f) };
            b.Notes(pluck, 0f, 0.07f, Synth.Note(72), Synth.Note(76), Synth.Note(79), Synth.Note(84));
            Bell(b, Synth.Note(100), 0.28f, 0.45f, 0.5f);
            Bell(b, Synth.Note(103), 0.34f, 0.45f, 0.4f);
            b.Echo(0.11f, 0.3f, 2);
        });

        UpgradeBought = Make(sampleRate, "upgrade bought", 0.6f, b =>
        {
            b.Add(new Tone { Frequency = Synth.Note(69), EndFrequency = Synth.Note(81), Seconds = 0.14f, Volume = 0.4f, Envelope = new Envelope(0.02f, 0.05f, 0.7f, 0.06f) });
            Bell(b, Synth.Note(79), 0.09f, 0.35f, 0.9f);
            Bell(b, Synth.Note(86), 0.17f, 0.4f, 0.9f);
            b.Echo(0.1f, 0.25f, 1);
        });

        CashierHired = Make(sampleRate, "cashier hired", 0.6f, b =>
        {
            Bell(b, Synth.Note(88), 0f, 0.6f, 1f);
            Bell(b, Synth.Note(84), 0.2f, 0.7f, 0.9f);
            b.Add(new Tone { Wave = Waveform.Triangle, Frequency = Synth.Note(60), Seconds = 0.7f, Volume = 0.25f, LowPass = 1200f, Envelope = new Envelope(0.05f, 0.2f, 0.5f, 0.35f) });
            b.Echo(0.12f, 0.25f, 2);
        });

        LevelCompleted = Make(sampleRate, "level completed", 0.7f, b =>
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

        LevelFailed = Make(sampleRate, "level failed", 0.55f, b =>
        {
            var note = new Tone { Wave = Waveform.Triangle, Seconds = 0.3f, Volume = 0.6f, LowPass = 1800f, Envelope = new Envelope(0.01f, 0.15f, 0.5f, 0.12f) };
            b.Notes(note, 0f, 0.18f, Synth.Note(67), Synth.Note(63));
            b.Add(note with { Frequency = Synth.Note(60), EndFrequency = Synth.Note(59), Seconds = 0.8f, VibratoDepth = 0.15f, VibratoRate = 4.5f, Envelope = new Envelope(0.01f, 0.2f, 0.5f, 0.45f) }, 0.36f);
            b.Add(new Tone { Frequency = Synth.Note(48), Seconds = 0.8f, Volume = 0.25f, Envelope = new Envelope(0.02f, 0.2f, 0.5f, 0.45f) }, 0.36f);
            b.Echo(0.14f, 0.2f, 1);
        });

        // Two leaves: two breaths of filtered noise, the second a little later and darker.
        DoorSwish = Make(sampleRate, "door", 0.35f, b =>
        {
            var swish = new Tone { Wave = Waveform.Noise, Seconds = 0.36f, Volume = 1f, LowPass = 500f, LowPassEnd = 2200f, HighPass = 250f, Envelope = new Envelope(0.12f, 0.24f, 0f, 0f) };
            b.Add(swish);
            b.Add(swish with { LowPass = 400f, LowPassEnd = 1600f, Volume = 0.7f }, 0.05f);
            b.LowPass(1800f);
        });

        All = [PickUp, SetDown, CoinLanded, CoinsCollected, PlaceholderBought, UpgradeBought, CashierHired, LevelCompleted, LevelFailed, DoorSwish];
    }

    /// <summary>The one set the game plays; made on first use.</summary>
    public static SalonSounds Shared => _shared.Value;

    /// <summary>A short blip, rising a little; the cues raise its pitch over a streak of pick-ups.</summary>
    public SoundClip PickUp { get; }

    /// <summary>A soft low thunk.</summary>
    public SoundClip SetDown { get; }

    /// <summary>One small chime: money landing on the desk.</summary>
    public SoundClip CoinLanded { get; }

    /// <summary>A rising run of chimes: the takings picked up.</summary>
    public SoundClip CoinsCollected { get; }

    public SoundClip PlaceholderBought { get; }

    public SoundClip UpgradeBought { get; }

    public SoundClip CashierHired { get; }

    public SoundClip LevelCompleted { get; }

    public SoundClip LevelFailed { get; }

    public SoundClip DoorSwish { get; }

    public IReadOnlyList<SoundClip> All { get; }

    private static SoundClip Make(int sampleRate, string name, float peak, Action<SoundBuilder> build)
    {
        var builder = new SoundBuilder(sampleRate);
        build(builder);
        // A dense chord could sum past the peak after normalising quieter parts; the limiter
        // rounds any such sample off instead of clipping it.
        return builder.HighPass(30f).Normalize(peak).Limit(0.95f).TrimEnd(0.001f).Build(name);
    }

    /// <summary>A small struck bell: the note and a quieter, shorter partial at 2.76 times it.</summary>
    private static void Bell(SoundBuilder b, float frequency, float at, float seconds, float volume)
    {
        b.Add(new Tone { Frequency = frequency, Seconds = seconds, Volume = 0.6f * volume, Envelope = Envelope.Pluck(0.002f, seconds * 0.9f) }, at);
        b.Add(new Tone { Frequency = frequency * 2.76f, Seconds = seconds * 0.5f, Volume = 0.15f * volume, Envelope = Envelope.Pluck(0.001f, seconds * 0.35f) }, at);
    }
}

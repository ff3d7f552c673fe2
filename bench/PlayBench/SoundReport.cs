using System.Diagnostics;
using Calendra;
using Calendra.Content;
using Calendra.Content.Autoplay;
using Calendra.Engine;

/// <summary>
/// The sound figures: every clip as its cue plays it (peak, RMS, loudest 100 ms, what a 300 Hz
/// high pass takes), the paying tick's wobble over a run of ticks, and the integrated loudness
/// of busy play (the bot from an empty save, every cue mixed as the device would, lifted and
/// limited), with and without the music.
/// </summary>
internal static class SoundReport
{
    public static int Run(float seconds)
    {
        var made = Stopwatch.StartNew();
        var sounds = SalonSounds.Shared;
        made.Stop();
        for (int i = 0; i < 5; i++)
        {
            var again = Stopwatch.StartNew();
            _ = new SalonSounds();
            made = again.Elapsed < made.Elapsed ? again : made;
        }
        Console.WriteLine($"the clips: {sounds.All.Sum(c => c.Seconds):0.0} s of sound, made and levelled in {made.Elapsed.TotalMilliseconds:0} ms (best of 6)");
        int rate = Synth.DefaultSampleRate;
        Console.WriteLine($"{"clip",-20} {"s",5} {"peak dBFS",9} {"RMS dBFS",9} {"LUFS 100ms",10} {"HP300 dB",8}");
        foreach (var clip in sounds.All)
        {
            var played = sounds.AsPlayed(clip).Samples;
            Console.WriteLine($"{clip.Name,-20} {clip.Seconds,5:0.00} {Loudness.Db(SoundBuilder.Peak(played)),9:0.0} {Loudness.Db(SoundBuilder.Rms(played)),9:0.0} {Loudness.MaxShortTerm(played, rate),10:0.0} {Loudness.HighPassLoss(played, rate),8:0.0}");
        }

        // Ticks as a long payment plays them.
        var ticks = new SoundMix(rate);
        var strikes = new float[16];
        for (int i = 0; i < strikes.Length; i++)
        {
            strikes[i] = i * SoundCues.PayGap;
            ticks.Add(sounds.PayingTick, strikes[i], sounds.Volume(sounds.PayingTick), SoundCues.PayPitch(i));
        }
        var lone = new SoundMix(rate).Add(sounds.PayingTick, 0f, sounds.Volume(sounds.PayingTick));
        Console.WriteLine($"paying tick wobble: {Loudness.Wobble(ticks.Samples, rate, strikes):0.00} dB over {strikes.Length} ticks, lone {Loudness.Wobble(lone.Samples, rate, [0f]):0.00} dB");
        // The tick as it was: the coin's ringing bell every 0.1 s, half a semitone higher each time.
        var bell = new SoundBuilder(rate)
            .Add(new Tone { Frequency = Synth.Note(91), Seconds = 0.28f, Volume = 0.6f, Envelope = Envelope.Pluck(0.002f, 0.25f) })
            .Add(new Tone { Frequency = Synth.Note(91) * 2.76f, Seconds = 0.14f, Volume = 0.15f, Envelope = Envelope.Pluck(0.001f, 0.1f) })
            .Build("bell");
        var old = new SoundMix(rate);
        for (int i = 0; i < strikes.Length; i++)
        {
            strikes[i] = i * 0.1f;
            old.Add(bell, strikes[i], 0.2f, 0.9f * MathF.Pow(2f, i / 24f));
        }
        Console.WriteLine($"  the old bell tick, measured the same way: {Loudness.Wobble(old.Samples, rate, strikes):0.00} dB, lone {Loudness.Wobble(bell.Samples, rate, [0f]):0.00} dB");

        var watch = Stopwatch.StartNew();
        var music = SalonMusic.Shared;
        Console.WriteLine($"music: {music.Seconds:0.0} s loop at {music.SampleRate} Hz, rendered in {watch.ElapsedMilliseconds} ms; loop jump {MathF.Abs(music.Samples[^1] - music.Samples[0]):0.0000}; HP300 {Loudness.HighPassLoss(music.Samples, music.SampleRate):0.0} dB");

        var plays = BusyPlay(seconds);
        var mix = new SoundMix(rate);
        foreach (var p in plays)
            mix.Add(p.Clip, p.At, p.Volume, p.Pitch);
        var dry = mix.ToArray();
        Console.WriteLine($"busy play: {plays.Count} cues in {seconds:0} s; dry {Loudness.Integrated(dry, rate):0.0} LUFS integrated, HP300 {Loudness.HighPassLoss(dry, rate):0.0} dB");
        var wet = Limited(dry);
        Console.WriteLine($"  lifted {SoundCues.MixGainDb:+0;-0} dB and limited: {Loudness.Integrated(wet, rate):0.0} LUFS, peak {Loudness.Db(SoundBuilder.Peak(wet)):0.00} dBFS (lifted alone it would peak at {Loudness.Db(SoundBuilder.Peak(dry)) + SoundCues.MixGainDb:0.0} dBFS)");
        float musicGain = Loudness.Gain(SoundCues.MusicLufs - SalonMusic.LoopLufs);
        mix.AddLoop(music, musicGain, dry.Length / (float)rate);
        var withMusic = Limited(mix.ToArray());
        Console.WriteLine($"  with the music: {Loudness.Integrated(withMusic, rate):0.0} LUFS, peak {Loudness.Db(SoundBuilder.Peak(withMusic)):0.00} dBFS");
        return 0;
    }

    /// <summary>
    /// Works on an interleaved copy, so the caller's array stays dry for later figures, and uses a
    /// new limiter per call so no state carries over. Samples a, b become a, a, b, b; both channels
    /// hold the same input, so the left one is read back.
    /// </summary>
    private static float[] Limited(float[] mono)
    {
        var stereo = new float[mono.Length * 2];
        for (int i = 0; i < mono.Length; i++)
            stereo[2 * i] = stereo[2 * i + 1] = mono[i];
        new MasterLimiter(Synth.DefaultSampleRate, SoundCues.MixGainDb).Process(stereo, 2);
        var back = new float[mono.Length];
        for (int i = 0; i < back.Length; i++)
            back[i] = stereo[2 * i];
        return back;
    }

    private static List<TimedAudio.Cue> BusyPlay(float seconds)
    {
        var folder = Directory.CreateTempSubdirectory("calendra-sounds-").FullName;
        try
        {
            using var host = new HeadlessHost(3);
            var world = host.World;
            // The world owns the store and disposes it after its own last writes (the salon
            // stamps its closing time as it goes off); disposing it here first would refuse those.
            world.Services.Store = SqliteStore.Open(folder);
            var audio = new TimedAudio(world);
            world.Services.Audio = audio;
            var scene = SalonGame.Build(world);
            using var bot = new SalonAutoplay(world, scene.Player);
            world.InputSource = bot;
            host.StepSeconds(seconds);
            return audio.Cues;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}

/// <summary>Remembers when each clip was played, for mixing a run afterwards.</summary>
internal sealed class TimedAudio(World world) : IAudio
{
    public readonly record struct Cue(SoundClip Clip, float At, float Volume, float Pitch);

    public List<Cue> Cues { get; } = [];

    public float Volume { get; set; } = 1f;

    /// <summary>
    /// Held for the interface only: it does not scale the recorded cues.
    /// </summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>
    /// The master volume is multiplied in at the moment of playing, so a later change leaves
    /// earlier cues alone: 0.5 played at a master of 0.8 is stored as 0.4.
    /// </summary>
    public void Play(SoundClip clip, float volume = 1f, float pitch = 1f) => Cues.Add(new Cue(clip, world.Clock.UnscaledTime, volume * Volume, pitch));
}
